using System.Collections;
using Haulvex.Engine;

namespace Haulvex;

/// <summary>A label that cycles its message through 0 to 3 trailing dots while shown.</summary>
/// <remarks>The three-dot text lasts only one frame: the bare message replaces it at once, every other text stays 0.3 seconds.</remarks>
public sealed class TextThreeDot : Component
{
    private const float DotDelay = 0.3f;

    public Text? text;
    public string Message = string.Empty;
    public int step;

    protected internal override void OnEnable() => StartTask(Blink());

    private IEnumerator Blink()
    {
        while (true)
        {
            yield return step == 0 ? null : Wait.Seconds(DotDelay);
            if (text != null)
                text.text = Message + new string('.', step);
            step = step >= 3 ? 0 : step + 1;
        }
    }
}

using System.Collections;
using Haulvex.Engine;

namespace Haulvex;

/// <summary>A label that types its text out one character every 0.05 seconds.</summary>
public sealed class DynamicText : Component
{
    private const float CharacterDelay = 0.05f;

    public Text? text;

    public void Set(string txt) => StartTask(Loop(txt));

    public IEnumerator Loop(string txt)
    {
        for (int k = 1; k <= txt.Length; k++)
        {
            if (text != null)
                text.text = txt[..k];
            yield return Wait.Seconds(CharacterDelay);
        }
    }
}

/*
 * Checks that a script name with a leading plus still presses a control that appears after six
 * seconds, while the same name without it leaves that control unpressed.
 */
using Haulvex.Engine;

namespace Haulvex.Tests.Screens;

public sealed class PressScriptTests
{
    [Theory]
    [InlineData("Late", false)]
    [InlineData("+Late", true)]
    public void OnlyAPatientNameWaitsForAControlThatComesLaterThanItsSecond(string name, bool pressedAtLast)
    {
        using var game = TestGame.Start();
        PressScript.Add([name]);
        game.Run(6f);
        int clicks = 0;
        var button = new SceneObject("Late").AddComponent<Button>();
        button.OnClick.AddListener(() => clicks++);

        game.Run(3f);

        Assert.Equal(pressedAtLast ? 1 : 0, clicks);
    }
}

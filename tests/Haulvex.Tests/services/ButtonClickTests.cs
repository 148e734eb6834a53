using Haulvex.Engine;

namespace Haulvex.Tests.Services;

public sealed class ButtonClickTests
{
    [Fact]
    public void ButtonsAndSwitchesClickAtTheSoundVolume()
    {
        using var game = TestGame.Start();
        int before = game.Host.Audio.Played.Count;

        game.Host.Press("SettingsButton");
        game.Host.Press("SoundSwitch");
        game.Host.Press("SoundSwitch");
        game.Host.Press("SoundSwitch");
        game.Host.Press("MusicSwitch");

        // The sound switch clicks at the volume it had before the press: on, off, on, then the music switch with the sound off.
        var clicks = game.Host.Audio.Played.Skip(before).Where(p => p.Clip == "Click").Select(p => p.Volume).ToList();
        Assert.Equal([1f, 1f, 0f, 1f, 0f], clicks);
    }

    [Fact]
    public void AButtonThatTakesNoInputMakesNoClick()
    {
        using var game = TestGame.Start();
        int before = game.Host.Audio.Played.Count;
        var settings = game.Host.Scene.Find("SettingsButton")!.GetComponent<Button>()!;
        settings.Interactable = false;

        Assert.False(settings.Press());

        Assert.DoesNotContain(game.Host.Audio.Played.Skip(before), p => p.Clip == "Click");
    }
}

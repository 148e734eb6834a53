namespace Haulvex.Engine;

/// <summary>Finds and checks the folder that holds the player's preferences, log and other files.</summary>
public static class ProfileFolder
{
    /// <summary>$XDG_CONFIG_HOME/haulvex, else ~/.config/haulvex.</summary>
    public static string Default()
    {
        var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrWhiteSpace(config))
            config = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return Path.Combine(config, "haulvex");
    }

    /// <summary>Creates the folder if needed and proves it can be written; returns a message for the player when not.</summary>
    public static string? Prepare(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var probe = Path.Combine(folder, ".write-test");
            File.WriteAllText(probe, "ok");
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"The profile folder {folder} cannot be used: {e.Message}. Choose another with --profile-dir.";
        }
    }
}

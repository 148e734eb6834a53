using Haulvex.Engine;
using Raylib_cs;

namespace Haulvex.Desktop;

/// <summary>The game's window: opens it, runs the host's frames with the window's input, drawing and sound, and closes everything on the way out.</summary>
public static unsafe class DesktopWindow
{
    /// <summary>Longest frame the game is told about, so a stall (a dragged window, a breakpoint) does not fling the trucks.</summary>
    public const float MaxFrameTime = 0.1f;

    public const string Title = "Haulvex";

    /// <summary>Runs the game until the window closes, or for the asked number of frames; returns the exit code.</summary>
    public static int Run(LaunchOptions launch, GameHostOptions hostOptions)
    {
        // Fixed frames run as fast as they can draw.
        bool fixedFrames = hostOptions.FixedFrameTime != null;
        if (!Open(launch.Width, launch.Height, vsync: !fixedFrames))
        {
            Console.Error.WriteLine("Haulvex: the window could not be opened; is a display available?");
            return 1;
        }

        Raylib.SetTargetFPS(fixedFrames ? 0 : 60);
        var audio = RaylibAudioOutput.TryStart();
        hostOptions = hostOptions with { Browser = new DesktopBrowser(), Audio = audio?.Mixer ?? (IAudioOutput)new SilentAudioOutput() };
        var engines = audio == null ? null : new EngineSoundStreams((source, name) => audio.Mixer.Open(source, name));
        Log.MessageReceived += EchoProblems;
        try
        {
            using var renderer = new Renderer();
            using var host = GameHost.Create(hostOptions);
            if (audio == null)
                Log.Info("No audio device: running silent");
            if (launch.Msaa is int samples)
                Antialiasing.Choice = samples;
            Log.Info($"Renderer: {RendererName ?? "unknown"}; anti-aliasing {Antialiasing.Label(Antialiasing.Choice)}");
            renderer.Attach(host.Scene);
            return Loop(launch, host, renderer, audio, engines);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            Console.Error.WriteLine($"Haulvex stopped: {e.Message}");
            return 1;
        }
        finally
        {
            Log.MessageReceived -= EchoProblems;
            engines?.Dispose();
            audio?.Dispose();
            Raylib.CloseWindow();
        }
    }

    /// <summary>The OpenGL renderer of the open window, or null when it could not be asked.</summary>
    public static string? RendererName { get; private set; }

    /// <summary>Opens the resizable window and reads which renderer it got; false when there is no display.</summary>
    /// <remarks>The window itself is never multisampled: the renderer draws into its own multisampled buffer when asked to (<see cref="Multisampling"/>).</remarks>
    public static bool Open(int width, int height, bool vsync)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | (vsync ? ConfigFlags.VSyncHint : 0));
        Raylib.InitWindow(width, height, Title);
        if (!Raylib.IsWindowReady())
            return false;
        RendererName = GlFunctions.RendererName();
        Antialiasing.RendererDefault = Antialiasing.ForRenderer(RendererName);

        // Escape means "back" in the game, not "quit".
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(640, 360);
        return true;
    }

    /// <summary>Saves the frame drawn so far as a PNG, whatever the file's extension; call before EndDrawing.</summary>
    public static bool SaveScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        int size = 0;
        using var format = ".png".ToUtf8Buffer();
        byte* png = Raylib.ExportImageToMemory(image, format.AsPointer(), &size);
        Raylib.UnloadImage(image);
        if (png == null || size <= 0)
        {
            Console.Error.WriteLine($"Haulvex: the screenshot could not be encoded");
            return false;
        }

        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, new ReadOnlySpan<byte>(png, size));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Haulvex: the screenshot could not be saved to {full}: {e.Message}");
            return false;
        }
        finally
        {
            Raylib.MemFree(png);
        }
    }

    private static int Loop(LaunchOptions launch, GameHost host, Renderer renderer, RaylibAudioOutput? audio, EngineSoundStreams? engines)
    {
        int frames = 0;
        // The window's close button and the game's own quit control both end the loop; the caller then closes everything.
        while (!Raylib.WindowShouldClose() && !host.QuitRequested)
        {
            if (Raylib.IsKeyPressed(KeyboardKey.F11))
                Raylib.ToggleBorderlessWindowed();
            float dt = host.FrameTime ?? (frames == 0 ? 1f / 60f : Math.Clamp(Raylib.GetFrameTime(), 0f, MaxFrameTime));
            renderer.FitCanvases(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            renderer.Samples = Antialiasing.Resolve(Antialiasing.Choice, RendererName);

            Raylib.BeginDrawing();
            host.Step(dt, WindowInput.Poll);
            renderer.FinishFrame();
            var ear = Listener.At(Camera.Main);
            engines?.Update(host.Scene, ear);
            audio?.Mixer.Update(ear);
            frames++;
            if (launch.Frames is int last && frames >= last)
            {
                bool saved = launch.Screenshot == null || SaveScreenshot(launch.Screenshot);
                Raylib.EndDrawing();
                return saved ? ExitCode() : 1;
            }

            Raylib.EndDrawing();
        }

        return ExitCode();
    }

    // A start-up stopped by a broken shipped file is a failed run, as a bad option is; its reason is already on stderr.
    private static int ExitCode() => Haulvex.CarData.StartupError == null ? 0 : 2;

    private static void EchoProblems(string message, string stackTrace, LogType type)
    {
        if (type != LogType.Log)
            Console.Error.WriteLine($"[{type}] {message}");
    }
}

/// <summary>Where sounds go on a machine without an audio device: nowhere, and nothing is kept, however long the game runs.</summary>
internal sealed class SilentAudioOutput : IAudioOutput
{
    public void Play(AudioSource source, AudioClip clip)
    {
    }

    public void Stop(AudioSource source)
    {
    }

    public void PlayOneShot(AudioSource source, AudioClip clip, float volume)
    {
    }
}

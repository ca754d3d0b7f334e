/*
 * Turns a command line into one complete run of the module and an exit code. Parse collects the
 * options and rejects bad ones; Run then starts the online services, writes the host keys, creates
 * the platform and the game, loads the first scene and steps frames until a stop condition holds.
 * The order matters, since each stage reads what the one before it prepared, and the using
 * declarations take the parts down in reverse, the game before its platform and services. Usage
 * errors leave as UsageException; exit code 1 means that a requested screenshot was not made.
 */
using System.Globalization;
using ClubModule;
using ClubModule.Host;

namespace App.Commands;

/// <summary>
/// Runs the module as the host app would start it: writes the host's preference keys, opens the window (or runs
/// headless) on the launcher, and steps frames until the module ends or a frame or time limit is reached.
/// </summary>
public static class RunCommand
{
    /// <summary>How long a recording waits for the first sound of a --microphone file before it goes on without sound.</summary>
    public const float FileMicrophoneWaitSeconds = 30f;

    /// <summary>
    /// Shown for --help and after an unknown option. Nothing ties this text to the switch in Parse,
    /// so a new option has to be added to both.
    /// </summary>
    public const string Usage = """
        usage: App [EXPERIENCE] [options]
          EXPERIENCE            launcher, facepaint, ar, game, medals or signin (default: launcher)
          --scene-id N          request scene_id N instead of an experience
          --from-plexa          set from_plexa to 1, as the host's loading screen does
          --email E --first-name F --last-name L --ticket T
                                the signed-in user (user_* keys) and the sign-on ticket
          --janrain-email E --janrain-first-name F --janrain-last-name L
                                the identity service's details for the sign-in form
          --facepaint-url URL   base address of the face-paint content
          --data-dir DIR        the data folder (default: $XDG_DATA_HOME/club-module)
          --cache-dir DIR       the downloaded content bundles (default: $XDG_CACHE_HOME/club-module/bundles)
          --headless            no window: a manual clock and scripted input
          --frames N            stop after N frames
          --seconds T           stop after T seconds of game time
          --frame-time S        a fixed frame time in seconds (default 1/60 headless, real time in the window)
          --width W --height H  window size in pixels (default 540 x 960)
          --script FILE         pointer and key events at given frames or times (JSON; see README)
          --seed N              the seed of every random choice (default: a new one, written to --events)
          --record-input FILE   write the pointer and key input as a script that --script replays
          --events FILE         write what happened as JSON lines
          --screenshot PATH     write a PNG of frame --screenshot-frame N (default: the last frame)
          --quiet               do not echo the log to the console
          --camera SOURCE       what the AR camera shows: camera (/dev/video0), camera:DEVICE, a picture
                                (a still camera) or a video file (played at its pace, looping)
          --engine-camera       the AR screens read the engine's camera stream, not the tracking library's camera
          --tracking-debug      the AR screen shows its action-unit and emotion sliders and eye markers
          --hair-dye-colors C   the colours the AR screen's hair-dye button cycles, as #RRGGBB,#RRGGBB,...
                                (default: the club's royal blue, gold, white and navy)
          --scene NAME          open a scene of the build list by name after the launcher's countdown
          --microphone FILE|off an audio file (looped) as the microphone of video recordings, or none (silent videos)
          --stop-grace S        how long Ctrl+C or SIGTERM lets a video being recorded finish before it is discarded (default 1.5)
          --club-server URL     the score server, sign-on service and content server all at URL
          --score-host URL --profile-host URL --content-host URL
                                the three services one by one (HTTPS; plain HTTP only on loopback)
          --key-file FILE       the file holding the score-signing key shared with the score server (default: $CLUB_SIGNING_KEY)
          --signing-key KEY     the key itself; on the command line it shows in the process list, so --key-file is better
          --online-settings F   a JSON file with signingKey, scoreHost, profileHost, contentHost
                                with none of these, the club's services run inside the App on 127.0.0.1
          --content-dir DIR     the folder those embedded services serve under /Android/
        """;

    public static int Run(string[] args)
    {
        // Parsing comes first, so a mistake in the options ends the command before a service, a
        // file or a window is opened.
        var options = Parse(args);
        // The stop condition of the game loop polls Received, so a signal ends the run through the
        // normal path and the using declarations still clean up.
        using var signals = new StopSignals();
        var dataFolder = Engine.Storage.DataFolder.Ensure(options.DataFolder);
        // Declared ahead of the game and therefore disposed after it, so the services are there
        // for as long as the game can call them.
        using var online = OnlineStartup.Start(options, dataFolder, line => { if (!options.Quiet) Console.WriteLine(line); });
        // The keys go into prefs.json in the same data folder that the game is given below, and
        // must be there before the module starts and reads them.
        WriteHostKeys(new Preferences(Path.Combine(dataFolder, "prefs.json")), options);

        // Loaded before the platform and the game are created, because the script can decide the
        // window size and the seed. Either one of --width and --height is enough to set the
        // recorded size aside: the other then keeps its default.
        InputScript? script = options.ScriptFile is null ? null : LoadScript(options.ScriptFile);
        // A recorded script replays the run it came from: its seed and window size, unless the command line says otherwise.
        if (script?.ScreenSize is { } recordedSize && !options.SizeGiven) (options.Width, options.Height) = recordedSize;
        // The command line comes before the script. Null means that neither names a seed, and the
        // choice is left to the game.
        var seed = options.Seed ?? script?.Seed;
        using var platform = CreatePlatform(options);
        platform.Script = script;
        // Given explicitly, a fixed step applies in the window too. Without it the window keeps
        // real time, while the headless platform has its own step from CreatePlatform.
        if (options.FrameTime is { } fixedFrameTime) platform.FixedFrameTime = fixedFrameTime;

        if (options.CameraSource is { } camera) com.facetracker.videocapture.VideoCaptureAPI.Source = camera;
        // These settings are static and outlast a run, so they are assigned each time, defaults
        // included; otherwise a second run in the same process would inherit the first one's
        // choices. They are in place before any scene is loaded.
        ClubModule.Scenes.FacePaintArSettings.UseEngineCamera = options.EngineCamera;
        ClubModule.Scenes.FacePaintArSettings.ShowTrackingDebug = options.TrackingDebug;
        ClubModule.Scenes.FacePaintArSettings.HairDyeTints = options.HairDyeTints ?? ClubModule.Scenes.FacePaintArSettings.DefaultHairDyeTints;
        using var game = new Game(platform, new GameOptions { DataFolder = dataFolder, BundleCacheFolder = options.BundleCacheFolder, EventsFile = options.EventsFile, LogToConsole = !options.Quiet, Seed = seed });
        // Declared after the game so that it is disposed first, while the game it records from
        // still exists.
        using var recorder = options.RecordInputFile is { } recordFile ? new InputRecorder(game, recordFile) : null;
        // The module and its online services are installed before the first scene is loaded, so
        // that scene already finds them.
        ModuleSetup.Install(game);
        game.AddSystem(new ClubModule.Online.OnlineServices(online.Settings));
        // A scene number travels through the preferences written above; a name is passed to the
        // game directly.
        if (options.SceneName is { } name) DesktopHostRequest.OpenByName(game, name);
        if (options.MicrophoneFile is { } microphone)
        {
            var recording = ClubModule.Facepaint.RecorderSettings.For(game);
            // The word for no microphone is compared before the value is treated as a file. Parse
            // has already turned anything else into a full path and checked it.
            if (microphone == RunOptions.NoMicrophone) recording.MicrophoneAllowed = false;
            else
            {
                recording.MicrophoneFile = microphone;
                // The file was checked for sound at start, so only a slow start on a busy machine can keep it quiet.
                recording.MicrophoneWaitSeconds = FileMicrophoneWaitSeconds;
            }
        }
        // A chosen frame is captured as it is drawn; without one, the last frame is, however the run ended.
        var screenshotFrame = options.ScreenshotPath is null ? null : options.ScreenshotFrame;
        // Remembers whether the platform accepted the request, which decides the exit code after
        // the run.
        var screenshotRequested = false;
        void RequestBeforeChosenFrame()
        {
            // The request has to be made one frame ahead, so that the capture is pending when the
            // chosen frame is drawn. For frame 10 it goes out when the count stands at 9.
            if (screenshotFrame is { } shot && game.Time.FrameCount == shot - 1) screenshotRequested = platform.RequestScreenshot(options.ScreenshotPath!);
        }
        game.FrameEnded += RequestBeforeChosenFrame;
        game.Scenes.LoadNow(0);
        // No frame has ended yet at this point, so for frame 1, where the count to match is 0,
        // this direct call is the one that makes the request.
        RequestBeforeChosenFrame();
        // Each limit counts only if it was given; with none, the run lasts until the module ends
        // or a signal arrives. The small margin absorbs rounding in summed frame times: sixty
        // steps of 1/60 can end just short of 1, which would cost an extra frame.
        game.Run(() => signals.Received is not null
                       || options.Frames is { } f && game.Time.FrameCount >= f
                       || options.Seconds is { } s && game.Time.GameTime >= s - 1e-9);
        // A signal is treated as a wanted end: it returns 0 and skips the screenshot. The grace
        // time must be set before the return, because leaving the method disposes the game, and
        // that is when an unfinished video is closed.
        if (signals.Received is { } signal)
        {
            game.Log.Info($"{signal}: ending the run");
            // Asked to end now: a video in progress gets a moment to finish, and is discarded (and logged) past it.
            ClubModule.Facepaint.RecorderSettings.For(game).FinishOnCloseSeconds = (float)options.StopGraceSeconds;
            return 0;
        }
        if (options.ScreenshotPath is not { } screenshotPath) return 0;
        // A headless run has no drawn frame to save, so the request is answered with exit code 1
        // once the run is over.
        if (platform.IsHeadless)
        {
            game.Log.Error("a screenshot needs the window: run without --headless");
            return 1;
        }
        // Without a chosen frame, the last one drawn is saved now. With one, an accepted request
        // is not enough: if the run stopped at 9 frames, the request for frame 10 was made but the
        // frame was never drawn.
        var screenshotTaken = screenshotFrame is null ? platform.SaveLastFrame(screenshotPath) : screenshotRequested && game.Time.FrameCount >= screenshotFrame;
        if (screenshotTaken) return 0;
        game.Log.Error(screenshotFrame is { } missed
            ? $"no screenshot: the run ended after {game.Time.FrameCount} frames, before frame {missed}"
            : "no screenshot: no frame was drawn");
        return 1;
    }

    /// <summary>
    /// Reads the arguments from left to right, so a repeated option takes its last value. Checks on
    /// a single value are made on the spot; those that compare two options wait until the loop is
    /// over, since options may come in any order.
    /// </summary>
    internal static RunOptions Parse(string[] args)
    {
        var options = new RunOptions();
        var reader = new ArgumentReader(args);
        var experienceSeen = false;
        while (reader.HasMore)
        {
            var arg = reader.Next();
            switch (arg)
            {
                // A scene number and a scene name replace each other, so the later of the two
                // options wins. Both also mark the experience as seen: "game --scene-id 3" opens
                // 3, while "--scene-id 3 game" is refused because a bare word may not follow
                // another request.
                case "--scene-id": options.SceneId = reader.Int(arg); options.SceneName = null; experienceSeen = true; break;
                case "--from-plexa": options.FromPlexa = true; break;
                // These values are collected under the host's own key names and stored by
                // WriteHostKeys. An option that is not given adds no entry, so the value already
                // in the file stays.
                case "--email": options.StringKeys[HostPreferences.UserEmail.Name] = reader.Value(arg); break;
                case "--first-name": options.StringKeys[HostPreferences.UserFirstName.Name] = reader.Value(arg); break;
                case "--last-name": options.StringKeys[HostPreferences.UserLastName.Name] = reader.Value(arg); break;
                case "--ticket": options.StringKeys[HostPreferences.SsoTicket.Name] = reader.Value(arg); break;
                case "--janrain-email": options.StringKeys[HostPreferences.JanrainEmail.Name] = reader.Value(arg); break;
                case "--janrain-first-name": options.StringKeys[HostPreferences.JanrainFirstName.Name] = reader.Value(arg); break;
                case "--janrain-last-name": options.StringKeys[HostPreferences.JanrainLastName.Name] = reader.Value(arg); break;
                case "--facepaint-url": options.StringKeys[HostPreferences.FacepaintUrl.Name] = reader.Value(arg); break;
                case "--data-dir": options.DataFolder = reader.Value(arg); break;
                case "--cache-dir": options.BundleCacheFolder = reader.Value(arg); break;
                case "--headless": options.Headless = true; break;
                case "--frames": options.Frames = reader.Int(arg, min: 1); break;
                case "--seconds": options.Seconds = reader.Number(arg, 0); break;
                case "--frame-time": options.FrameTime = reader.Number(arg, 0); break;
                case "--stop-grace": options.StopGraceSeconds = reader.Number(arg, 0); break;
                // SizeGiven records that the size was asked for, which the width and height cannot
                // show by themselves when they equal the defaults; Run needs it to choose between
                // this size and a recorded one.
                case "--width": options.Width = reader.Int(arg, min: 64); options.SizeGiven = true; break;
                case "--height": options.Height = reader.Int(arg, min: 64); options.SizeGiven = true; break;
                case "--seed": options.Seed = reader.Int(arg); break;
                case "--record-input": options.RecordInputFile = reader.Value(arg); break;
                case "--script": options.ScriptFile = reader.Value(arg); break;
                case "--events": options.EventsFile = reader.Value(arg); break;
                case "--screenshot": options.ScreenshotPath = reader.Value(arg); break;
                case "--screenshot-frame": options.ScreenshotFrame = reader.Int(arg, min: 1); break;
                case "--quiet": options.Quiet = true; break;
                case "--camera": options.CameraSource = CameraSource(reader.Value(arg)); break;
                case "--engine-camera": options.EngineCamera = true; break;
                case "--tracking-debug": options.TrackingDebug = true; break;
                case "--hair-dye-colors": options.HairDyeTints = HairDyeTints(reader.Value(arg)); break;
                case "--scene":
                    options.SceneName = reader.Value(arg);
                    options.SceneId = null;
                    experienceSeen = true;
                    // Checked here so that a misspelt name is answered with the list of valid ones
                    // and not after the launcher has started.
                    if (!ClubModule.Scenes.BuildList.Names.Contains(options.SceneName))
                        throw new UsageException($"no scene \"{options.SceneName}\" in the build list; choose one of {string.Join(", ", ClubModule.Scenes.BuildList.Names)}");
                    break;
                case "--microphone":
                    options.MicrophoneFile = reader.Value(arg);
                    // The word for no microphone stays as typed because Run compares against it.
                    // Any other value becomes a full path and is examined right away, so an
                    // unusable file is reported before the run begins.
                    if (options.MicrophoneFile == RunOptions.NoMicrophone) break;
                    options.MicrophoneFile = Path.GetFullPath(options.MicrophoneFile);
                    if (Engine.Recording.Microphone.ProblemWithAudioFile(options.MicrophoneFile) is { } problem) throw new UsageException($"--microphone: {problem}");
                    break;
                // Sets all three hosts at once, and a later single option replaces just its own.
                // "--club-server A --score-host B" leaves the other two on A; in the opposite
                // order all three end up on A.
                case "--club-server": options.ScoreHost = options.ProfileHost = options.ContentHost = reader.Value(arg); break;
                case "--score-host": options.ScoreHost = reader.Value(arg); break;
                case "--profile-host": options.ProfileHost = reader.Value(arg); break;
                case "--content-host": options.ContentHost = reader.Value(arg); break;
                case "--signing-key":
                    options.SigningKey = reader.Value(arg);
                    Console.Error.WriteLine("warning: --signing-key shows the key in the process list; --key-file FILE, $CLUB_SIGNING_KEY or --online-settings FILE keep it out");
                    break;
                case "--key-file":
                    // The file is read during parsing, so a bad key stops the command early. It
                    // fills the same field as --signing-key, and the later of the two wins.
                    options.SigningKey = ReadKeyFile(reader.Value(arg));
                    break;
                case "--online-settings": options.OnlineSettingsFile = reader.Value(arg); break;
                case "--content-dir": options.ContentFolder = reader.Value(arg); break;
                case "--help" or "-h": throw new UsageException(Usage);
                default:
                    // Values are read together with their option, so what arrives here is an
                    // unknown option or a bare word. A single dash is enough to count as an
                    // option.
                    if (arg.StartsWith('-')) throw new UsageException($"unknown option {arg}\n{Usage}");
                    if (experienceSeen) throw new UsageException($"only one experience can be asked for; \"{arg}\" comes after another");
                    if (!RunOptions.Experiences.TryGetValue(arg, out var experience))
                        throw new UsageException($"unknown experience \"{arg}\"; choose one of {string.Join(", ", RunOptions.Experiences.Keys)}");
                    // Both fields are copied from the table entry, whichever of them that
                    // experience uses.
                    options.SceneId = experience.SceneId;
                    options.SceneName = experience.SceneName;
                    experienceSeen = true;
                    break;
            }
        }
        if (options.ScreenshotFrame is not null && options.ScreenshotPath is null) throw new UsageException("--screenshot-frame needs --screenshot PATH");
        // Equal numbers are allowed: with --frames 10, frame 10 can be captured and frame 11
        // cannot. A run cut short by --seconds or by the module itself cannot be foreseen here, so
        // Run checks again at the end.
        if (options.ScreenshotFrame is { } sf && options.Frames is { } fr && sf > fr) throw new UsageException($"--screenshot-frame {sf} comes after the last frame ({fr})");
        return options;
    }

    /// <summary>The host app writes its keys before it starts the module; with no request, scene_id says so (-1).</summary>
    private static void WriteHostKeys(Preferences prefs, RunOptions options)
    {
        // Written on each run, even without a request, so that a scene asked for in an earlier run
        // does not linger in the file. The other keys are touched only when their option was
        // given.
        prefs.SetInt(HostPreferences.SceneId.Name, options.SceneId ?? HostPreferences.SceneId.DefaultInt);
        if (options.FromPlexa) prefs.SetInt(HostPreferences.FromPlexa.Name, 1);
        foreach (var (key, value) in options.StringKeys) prefs.SetString(key, value);
    }

    /// <summary>A camera device name or a picture or video that exists; anything else is a usage error, found before the window opens.</summary>
    private static string CameraSource(string source)
    {
        // Device names pass through unchanged, and whether the device exists is not tested here. A
        // file is tested only for existence, not for being a readable picture or video.
        if (source == "camera" || source.StartsWith("camera:", StringComparison.Ordinal)) return source;
        if (!File.Exists(source)) throw new UsageException($"--camera: no picture or video at {source}");
        return Path.GetFullPath(source);
    }

    /// <summary>One or more #RRGGBB colours separated by commas; anything else is a usage error.</summary>
    private static Engine.Rendering.Color[] HairDyeTints(string list)
    {
        // Blank entries are dropped and spaces trimmed, so "#112233, ,#445566," gives two colours.
        // A list of nothing but commas comes out empty and is refused below.
        var parts = list.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        // Exactly six hex digits are accepted, so the short form #ABC and forms with an alpha
        // value fail. The alpha is supplied by WithTintAlpha.
        if (parts.Length == 0 || parts.Any(p => !System.Text.RegularExpressions.Regex.IsMatch(p, "^#[0-9A-Fa-f]{6}$")))
            throw new UsageException($"--hair-dye-colors: expected #RRGGBB colours separated by commas, not {list}");
        return parts.Select(ClubModule.Scenes.FacePaintArSettings.WithTintAlpha).ToArray();
    }

    private static InputScript LoadScript(string path)
    {
        // Only the script's own exception is turned into a usage error; any other passes on
        // unchanged.
        try { return InputScript.Load(path); }
        catch (InputScriptException e) { throw new UsageException(e.Message); }
    }

    /// <summary>
    /// The caller owns the result and disposes it. Headless always needs a step, since no real
    /// clock drives it, hence the fallback of 1/60 second.
    /// </summary>
    private static Platform CreatePlatform(RunOptions options)
    {
        if (options.Headless) return new HeadlessPlatform(options.Width, options.Height) { FrameTime = options.FrameTime ?? 1.0 / 60.0 };
        return new WindowPlatform("Club module", options.Width, options.Height);
    }

    /// <summary>
    /// Writes a decimal point under any system language, so 0.5 does not become "0,5".
    /// </summary>
    internal static string Format(double value) => value.ToString(CultureInfo.InvariantCulture);

    private static string ReadKeyFile(string path)
    {
        string key;
        try
        {
            // Trimming removes the line break that editors put at the end of a file, which would
            // otherwise count as part of the key and fail the check below.
            key = File.ReadAllText(path).Trim();
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            // A missing or unreadable file is reported as a usage error with the system's own
            // message.
            throw new UsageException($"--key-file: {error.Message}");
        }
        // The message names the file and the expected form but does not repeat what was read, so a
        // mistyped key is not printed to the console.
        return ClubServer.SigningKey.IsValid(key) ? key
            : throw new UsageException($"--key-file: {path} does not hold a {ClubServer.SigningKey.Length}-character key of ASCII letters and digits");
    }
}

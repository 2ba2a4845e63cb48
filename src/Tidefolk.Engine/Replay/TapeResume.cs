namespace Tidefolk.Engine;

/// <summary>
/// Goes on from a recording: a new run with the recording's seed and saved preferences at launch plays every
/// recorded frame unseen and silent, then takes over the data folder's preferences and the host's devices and
/// goes on live, recording on from where the tape ended. The course up to there is the recorded one, bit for bit,
/// because it is the same run played again.
/// </summary>
public static class TapeResume
{
    /// <summary>Starts the run and plays the tape; <paramref name="progress"/> hears (frames played, frames) now and then.</summary>
    public static FrameLoop Start(HostOptions options, HostDevices devices, RunTape tape, Action<int, int>? progress = null)
    {
        var loop = HostStartup.Start(options with { Seed = tape.Seed, StartPrefs = tape.StartPrefs, Record = true }, devices with { Audio = null, OpenUrl = null });
        var rt = loop.Runtime;
        rt.Application.replaying = true;
        var player = new TapePlayer(tape);
        var live = loop.input;
        while (player.Step(loop))
        {
            if (progress != null && (player.FramesPlayed & 511) == 0) progress(player.FramesPlayed, tape.FrameCount);
        }
        loop.input = live;
        rt.Application.replaying = false;
        rt.Application.urlOpener = devices.OpenUrl;
        if (options.DataDir != null) rt.Prefs.Rebind(new JsonFilePrefsBackend(Path.Combine(options.DataDir, HostStartup.PrefsFileName)));
        if (devices.Audio != null) rt.Audio.Handover(devices.Audio);
        return loop;
    }
}

/*
 * Runs the game as a child process with --record-audio and checks the WAV file and the list of
 * plays written beside it. Each run goes through ExitCodeTests.RunGame, which removes the display
 * variables; the bytes are then read for sample rate, length and loudness.
 */
namespace Tidefolk.Host.Tests;

/// <summary>--record-audio without a window: the headless game and the headless scenes write what they played.</summary>
public sealed class HeadlessRecordingTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("tidefolk-rec-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Theory]
    [InlineData("--headless --autoplay --frames 1800", 30f, "thud")]
    [InlineData("--headless --test-scene --frames 300", 5f, "chime")]
    public void A_headless_run_records_its_mix_to_the_file(string args, float seconds, string heard)
    {
        string wav = Path.Combine(dir, "run.wav");
        var (code, _, stderr) = ExitCodeTests.RunGame([.. args.Split(' '), "--data-dir", dir, "--record-audio", wav]);
        Assert.True(code == 0, $"exit {code}: {stderr}");
        var bytes = File.ReadAllBytes(wav);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal(44100, BitConverter.ToInt32(bytes, 24));
        // Offset 40 holds the data length in bytes, two to a sample: 1800 frames at 60 a second
        // make 30 s, so about 1,323,000 samples of one channel.
        int samples = BitConverter.ToInt32(bytes, 40) / 2;
        Assert.InRange(samples / 44100f, seconds - 0.1f, seconds + 0.1f);
        double energy = 0;
        int peak = 0;
        for (int i = 0; i < samples; i++)
        {
            short s = BitConverter.ToInt16(bytes, 44 + 2 * i);
            energy += s * (double)s;
            // Widened to int first, because Math.Abs throws on a short of -32768.
            peak = Math.Max(peak, Math.Abs((int)s));
        }
        Assert.True(Math.Sqrt(energy / samples) > 100, "the recording is silent");
        Assert.True(peak < 32767 * 0.9, $"the recording reaches {peak}: over the master bus's ceiling");
        var plays = File.ReadAllLines(wav + ".plays.txt");
        Assert.Contains(plays, l => l.Split('\t')[1].StartsWith(heard, StringComparison.Ordinal));
    }
}

using Raylib_cs;
using Tidefolk.Engine;

namespace Tidefolk.Host;

/// <summary>
/// The window's side of recordings: going on from an unfinished game (the recorded run played again unseen, with
/// a progress bar, then live) and watching a recorded game (its own run, drawn at its recorded size into a
/// picture letterboxed in the window, at 1×, 2× or 4×, paused with Space, left with Esc).
/// </summary>
internal static class TapeWindow
{
    static readonly Raylib_cs.Color Backdrop = new(16, 28, 44, 255), Bar = new(120, 200, 120, 255), Track = new(60, 72, 90, 255), Ink = new(240, 236, 224, 255);

    /// <summary>Replaces <paramref name="current"/> by the recorded run, played to its end, and returns its loop.</summary>
    public static FrameLoop Resume(EngineRuntime current, HostOptions options, HostDevices devices, RunTape tape)
    {
        current.Shutdown();
        var loop = TapeResume.Start(options, devices, tape, (done, total) => DrawProgress("Continuing your game", done, total));
        return loop;
    }

    /// <summary>Plays <paramref name="tape"/> from its game's first frame in a run of its own; the game's run is current again afterwards.</summary>
    public static void Watch(EngineRuntime game, RaylibRenderer renderer, HostOptions options, RunTape tape, int gameStart)
    {
        var loop = HostStartup.Start(options with { Seed = tape.Seed, StartPrefs = tape.StartPrefs, DataDir = null, Record = false },
            new HostDevices());
        var rt = loop.Runtime;
        rt.Application.replaying = true;
        // The picture is drawn into a target of the recorded size: the renderer's own supersampling target cannot nest in it.
        rt.RenderWorld.antiAliasingOverride = 0;
        var player = new TapePlayer(tape);
        RenderTexture2D target = default;
        try
        {
            while (player.FramesPlayed < gameStart && player.Step(loop))
                if ((player.FramesPlayed & 255) == 0) DrawProgress("Finding the game", player.FramesPlayed, gameStart);

            int speed = 1;
            bool paused = false;
            while (!Raylib.WindowShouldClose() && !ShutdownSignals.Requested)
            {
                // Keys come from raylib's queue of presses: a tap shorter than a frame still counts.
                bool leave = false;
                for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
                {
                    switch (key)
                    {
                        case KeyboardKey.Escape: leave = true; break;
                        case KeyboardKey.Space: paused = !paused; break;
                        case KeyboardKey.One: speed = 1; break;
                        case KeyboardKey.Two: speed = 2; break;
                        case KeyboardKey.Four: speed = 4; break;
                    }
                }
                if (leave) break;
                int steps = paused || player.Finished ? 0 : speed;
                for (int i = 0; i < steps - 1 && player.Step(loop); i++) { }
                float delta = 0;
                bool ticked = steps > 0 && player.Begin(rt, out delta);
                if (ticked)
                {
                    var live = loop.input;
                    loop.input = player;
                    loop.Tick(delta);
                    loop.input = live;
                }
                int w = rt.Screen.width, h = rt.Screen.height;
                if (target.Texture.Width != w || target.Texture.Height != h)
                {
                    if (target.Id != 0) Raylib.UnloadRenderTexture(target);
                    target = Raylib.LoadRenderTexture(w, h);
                }
                Raylib.BeginTextureMode(target);
                renderer.DrawWorld(rt);
                UiPainter.Draw(rt);
                Raylib.EndTextureMode();
                if (ticked) { loop.EndFrame(); TapePlayer.Release(rt); }

                Raylib.BeginDrawing();
                Raylib.ClearBackground(Backdrop);
                int ww = Raylib.GetScreenWidth(), wh = Raylib.GetScreenHeight();
                float scale = MathF.Min((float)ww / w, (wh - 56f) / h);
                var dest = new Rectangle((ww - w * scale) / 2, 0, w * scale, h * scale);
                Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, w, -h), dest, System.Numerics.Vector2.Zero, 0, Raylib_cs.Color.White);
                float done = tape.FrameCount > gameStart ? (float)(player.FramesPlayed - gameStart) / (tape.FrameCount - gameStart) : 1f;
                Raylib.DrawRectangle(16, wh - 44, ww - 32, 10, Track);
                Raylib.DrawRectangle(16, wh - 44, (int)((ww - 32) * Math.Clamp(done, 0, 1)), 10, Bar);
                string state = player.Finished ? "End of the game" : paused ? "Paused" : $"{speed}x";
                Raylib.DrawText($"{state}   Space pause · 1 2 4 speed · Esc leave", 16, wh - 28, 20, Ink);
                Raylib.EndDrawing();
            }
        }
        finally
        {
            if (target.Id != 0) Raylib.UnloadRenderTexture(target);
            try { rt.Shutdown(); } catch (Exception e) { Log.Error($"Closing the replay failed: {e.Message}"); }
            game.MakeCurrent();
        }
        // Esc left the replay: the game's run does not see it as its own press.
        while (Raylib.IsKeyDown(KeyboardKey.Escape) && !Raylib.WindowShouldClose())
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Backdrop);
            Raylib.EndDrawing();
        }
    }

    /// <summary>One frame of a progress bar over the window while a recording plays unseen.</summary>
    static void DrawProgress(string what, int done, int total)
    {
        int ww = Raylib.GetScreenWidth(), wh = Raylib.GetScreenHeight();
        float part = total > 0 ? Math.Clamp((float)done / total, 0, 1) : 1;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Backdrop);
        string label = $"{what}... {(int)(part * 100)}%";
        int fs = Math.Max(18, Math.Min(ww, wh) / 22);
        Raylib.DrawText(label, (ww - Raylib.MeasureText(label, fs)) / 2, wh / 2 - fs * 2, fs, Ink);
        int bw = ww * 2 / 3;
        Raylib.DrawRectangle((ww - bw) / 2, wh / 2, bw, fs / 2, Track);
        Raylib.DrawRectangle((ww - bw) / 2, wh / 2, (int)(bw * part), fs / 2, Bar);
        Raylib.EndDrawing();
    }
}

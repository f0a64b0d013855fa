/*
 * Synthesises the demo's sound effects as WAV files and two music loops as Ogg files. Generate
 * empties both target folders, fills mono float buffers with Bell, Beep or seeded noise, and
 * passes them to WriteWav. Loop mixes its notes through AddNote, writes a temporary WAV and lets
 * Encode run the external oggenc program through Run. Samples nominally lie between -1 and 1.
 * Random choices come from Rng with fixed seeds, so the order of the draws is part of the result.
 */
using System.Diagnostics;

namespace AssetGen;

/// <summary>Synthesises the demo sounds (chimes, clicks, countdown, music loops) from sine partials.</summary>
public static class Sounds
{
    /// <summary>
    /// Samples per second, used for buffer lengths, time steps and the WAV header alike. It can
    /// carry frequencies up to 11025 Hz; the highest partial of the planet chimes is 1760 * 2.01 *
    /// 3, about 10613 Hz.
    /// </summary>
    public const int Rate = 22050;

    public static void Generate(string assets)
    {
        var sounds = Program.CleanFolder(assets, "Sounds");
        var music = Program.CleanFolder(assets, "Music");
        // pentatonic notes over two octaves, one per planet
        int[] penta = { 0, 2, 4, 7, 9 };
        for (int c = 1; c <= 21; c++)
        {
            int step = c - 1;
            // Semitones are counted from 440 Hz: planet 1 gives -9, so 261.63 Hz, and planet 15
            // gives 24, so 1760 Hz. The octave wraps after 15 steps, so planets 16 to 21 repeat
            // the notes of 1 to 6.
            double f = 440 * Math.Pow(2, (penta[step % 5] + 12 * (step / 5 % 3) - 9) / 12.0);
            var s = new float[(int)(Rate * 0.8)];
            Bell(s, 0, f, 0.8, 0.5f);
            Bell(s, 0, f * 2.01, 0.4, 0.15f);
            WriteWav(Path.Combine(sounds, $"Planet_C_{c:00}.wav"), s);
        }
        {
            var s = new float[(int)(Rate * 1.3)];
            double[] notes = { 523.25, 659.25, 783.99, 1046.5 };
            // The last note starts at 0.36 s, which leaves it 0.94 s to fade before the buffer
            // ends.
            for (int i = 0; i < notes.Length; i++) Bell(s, i * 0.12, notes[i], 0.9, 0.3f);
            WriteWav(Path.Combine(sounds, "ChapterStart.wav"), s);
        }
        {
            var s = new float[(int)(Rate * 1.0)];
            Bell(s, 0, 783.99, 0.6, 0.35f);
            Bell(s, 0.25, 587.33, 0.7, 0.35f);
            WriteWav(Path.Combine(sounds, "ChooseStories.wav"), s);
        }
        {
            var s = new float[(int)(Rate * 0.05)];
            var rng = new Rng("click");
            for (int i = 0; i < s.Length; i++)
            {
                // The envelope falls to e^-6, about 0.25 %, by the end of the 50 ms, so the cut is
                // not heard as a second click.
                double t = i / (double)Rate, env = Math.Exp(-t * 120);
                s[i] = (float)(env * (0.35 * Math.Sin(2 * Math.PI * 1800 * t) + 0.15 * (rng.Float() * 2 - 1)));
            }
            WriteWav(Path.Combine(sounds, "Click.wav"), s);
        }
        WriteWav(Path.Combine(sounds, "CountdownStart.wav"), Beep(660, 0.35, 0.4f));
        WriteWav(Path.Combine(sounds, "CountdownTick.wav"), Beep(990, 0.09, 0.35f));
        {
            var s = new float[(int)(Rate * 1.2)];
            foreach (var f in new[] { 523.25, 659.25, 783.99 }) Bell(s, 0, f, 1.2, 0.22f);
            WriteWav(Path.Combine(sounds, "CountdownEnd.wav"), s);
        }
        Loop(Path.Combine(music, "Loop1"), "loop1", 96, new[] { 0, 2, 4, 7, 9, 12 }, 261.63);
        Loop(Path.Combine(music, "Loop2"), "loop2", 120, new[] { 0, 3, 5, 7, 10, 12 }, 220.0);
        Console.WriteLine("sounds written");
    }

    static float[] Beep(double f, double dur, float amp)
    {
        var s = new float[(int)(Rate * dur)];
        for (int i = 0; i < s.Length; i++)
        {
            // Rises over 5 ms and falls over the last 17 ms, because a sine switched on or off
            // abruptly would click.
            double t = i / (double)Rate, env = Math.Min(1, t * 200) * Math.Min(1, (dur - t) * 60);
            s[i] = (float)(amp * env * Math.Sin(2 * Math.PI * f * t));
        }
        return s;
    }

    /// <summary>Adds a struck tone that decays exponentially, starting at a time in seconds.</summary>
    static void Bell(float[] s, double start, double f, double decay, float amp)
    {
        int first = (int)(start * Rate);
        for (int i = first; i < s.Length; i++)
        {
            double t = (i - first) / (double)Rate;
            // Full level is reached after 2.5 ms, and at t = decay about 1.8 % is left. The tone
            // is added to what the buffer holds and runs on to its end.
            double env = Math.Min(1, t * 400) * Math.Exp(-t * 4 / decay);
            s[i] += (float)(amp * env * (Math.Sin(2 * Math.PI * f * t) + 0.2 * Math.Sin(2 * Math.PI * f * 3 * t)));
        }
    }

    /// <summary>Eight bars of melody over a bass line; the loop's end meets its start.</summary>
    static void Loop(string fileWithoutExt, string seed, int bpm, int[] scale, double root)
    {
        // Each beat draws a degree, then two chances, and a further degree only if the second
        // chance succeeds. An added or removed draw changes the melody after it.
        var rng = new Rng(seed);
        double beat = 60.0 / bpm;
        int beats = 32;
        // At 96 bpm a beat lasts 0.625 s, so 32 beats make 20 s or 441000 samples.
        int n = (int)(beats * beat * Rate);
        var s = new float[n];
        int[] chords = { 0, 5, 3, 4 }; // degrees of the bass, one per two bars
        for (int b = 0; b < beats; b++)
        {
            double t0 = b * beat;
            int chord = chords[b / 8 % 4];
            if (b % 2 == 0) AddNote(s, t0, beat * 1.9, root / 2 * Math.Pow(2, scale[chord % scale.Length] / 12.0), 0.16f, true);
            int deg = rng.Int(scale.Length);
            if (rng.Float() < 0.8) AddNote(s, t0, beat * 0.9, root * Math.Pow(2, scale[deg] / 12.0), 0.12f, false);
            if (rng.Float() < 0.3) AddNote(s, t0 + beat / 2, beat * 0.45, root * 2 * Math.Pow(2, scale[rng.Int(scale.Length)] / 12.0), 0.06f, false);
        }
        // Overlapping notes can sum beyond 1; tanh bends the peaks smoothly below it instead of
        // letting WriteWav clip them.
        for (int i = 0; i < n; i++) s[i] = (float)Math.Tanh(s[i] * 1.2);
        var wav = fileWithoutExt + ".tmp.wav";
        WriteWav(wav, s);
        Encode(wav, fileWithoutExt + ".ogg", 2);
        File.Delete(wav);
    }

    static void AddNote(float[] s, double start, double dur, double f, float amp, bool soft)
    {
        int first = (int)(start * Rate), count = (int)(dur * Rate);
        for (int k = 0; k < count; k++)
        {
            int i = (first + k) % s.Length; // notes that pass the end wrap to the start
            double t = k / (double)Rate;
            double env = Math.Min(1, t * (soft ? 40 : 150)) * Math.Min(1, (dur - t) * 20) * (soft ? 1 : Math.Exp(-t * 3));
            s[i] += (float)(amp * env * (Math.Sin(2 * Math.PI * f * t) + (soft ? 0.3 : 0.1) * Math.Sin(2 * Math.PI * f * 2 * t)));
        }
    }

    public static void WriteWav(string file, float[] samples)
    {
        using var w = new BinaryWriter(File.Create(file));
        int bytes = samples.Length * 2;
        // The RIFF size leaves out its own first 8 bytes, hence 36 of the 44 header bytes plus the
        // data. The short casts below select 2-byte fields.
        w.Write("RIFF"u8); w.Write(36 + bytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(Rate); w.Write(Rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(bytes);
        foreach (var v in samples) w.Write((short)Math.Round(Math.Clamp(v, -1f, 1f) * 32000));
    }

    /// <summary>Compresses a WAV file to Ogg Vorbis with a fixed stream serial, so the bytes repeat.</summary>
    public static void Encode(string wav, string ogg, int quality)
    {
        Run("oggenc", "-Q", "-q", quality.ToString(), "--serial", "7", "-o", ogg, wav);
    }

    public static void Run(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException(program + " did not start");
        // Standard error is read in the background while standard output is drained; reading them
        // one after the other could block both processes once a pipe filled up.
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{program} failed: {err.Result}");
    }
}

// Makes the sample game's sound effects and music tracks: everything is synthesised here, written
// as WAV and encoded to OGG Vorbis with oggenc (vorbis-tools).
//   dotnet run tools/SoundSynth/SoundSynth.cs -- content
using System.Diagnostics;

// Samples per second, shared by all voices and the WAV header: sample i sounds at i / Rate
// seconds, and 0.04 s is 882 samples.
const int Rate = 22050;
string content = args.Length > 0 ? args[0] : "content";
var work = Directory.CreateTempSubdirectory("kesh-synth-").FullName;

Effect("click", Click());
Effect("se_ok", Confirm());
Effect("coin", Coin());
Effect("hit", Hit());
Effect("step", Step());
Track("town", Town());
Track("dungeon", Dungeon());
// Each encoder run has been waited for, so nothing reads the WAV files any more.
Directory.Delete(work, true);
return 0;

void Effect(string name, float[] samples) => Encode(samples, Path.Combine(content, "bundles", "sounds", name + ".u3d", name + ".ogg"), 4);

// Tracks are encoded at quality 2 and effects at 4; a lower number gives fewer bytes per second.
void Track(string name, float[] samples) => Encode(samples, Path.Combine(content, "bundles", "music", name + ".u3d", name + ".ogg"), 2);

// Scales the samples in place, writes them as a WAV in the work folder and waits for oggenc, which
// must be on the PATH. A failed run throws and ends the program.
void Encode(float[] samples, string target, int quality)
{
    // Every sound ends at the same peak, so the gains used while mixing matter only in relation to
    // each other within one piece.
    Normalise(samples, 0.8f);
    var wav = Path.Combine(work, Path.GetFileNameWithoutExtension(target) + ".wav");
    WriteWav(wav, samples);
    Directory.CreateDirectory(Path.GetDirectoryName(target)!);
    // The arguments go as a list, so a path with spaces needs no quoting.
    var p = Process.Start(new ProcessStartInfo("oggenc", ["-Q", "-q", quality.ToString(), "-o", target, wav]) { UseShellExecute = false })!;
    p.WaitForExit();
    if (p.ExitCode != 0) throw new InvalidOperationException($"oggenc failed for {target}");
    Console.WriteLine($"{target}: {samples.Length / (float)Rate:F1} s, {new FileInfo(target).Length / 1024} KiB");
}

static void Normalise(float[] s, float peak)
{
    // The tiny starting value keeps silence from dividing by zero.
    float max = 1e-6f;
    foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
    for (int i = 0; i < s.Length; i++) s[i] *= peak / max;
}

static void WriteWav(string path, float[] s)
{
    using var w = new BinaryWriter(File.Create(path));
    // The u8 literals are written as bare bytes, while a string would get a length prefix. The
    // size counts all that follows it: 4 for "WAVE", 24 for the format chunk, 8 for the data
    // header, then two bytes a sample.
    w.Write("RIFF"u8); w.Write(36 + s.Length * 2); w.Write("WAVE"u8);
    // PCM, one channel, Rate samples and Rate * 2 bytes a second, 2 bytes a sample, 16 bits. The
    // casts to short set the width of the fields, so they must stay.
    w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(Rate); w.Write(Rate * 2); w.Write((short)2); w.Write((short)16);
    w.Write("data"u8); w.Write(s.Length * 2);
    // Clamped before the cast, so a sample out of range can't wrap round to the other sign.
    foreach (var v in s) w.Write((short)Math.Clamp(v * 32767f, -32768f, 32767f));
}

// Note 69 is 440 Hz, and 12 more doubles it: 81 is 880 Hz.
static float Freq(double midi) => (float)(440.0 * Math.Pow(2.0, (midi - 69.0) / 12.0));

// "C5", "G#4", "Bb3" → MIDI number; "R" is a rest (-1).
static int Note(string n)
{
    if (n == "R") return -1;
    // Semitones above C for the letters A to G. The octave number changes at C, so A and B stand
    // at 9 and 11.
    int[] steps = [9, 11, 0, 2, 4, 5, 7];
    int semitone = steps[n[0] - 'A'];
    int i = 1;
    if (n[i] == '#') { semitone++; i++; }
    else if (n[i] == 'b') { semitone--; i++; }
    // "A4" gives 12 * 5 + 9 = 69, "G#4" 68 and "Bb3" 12 * 4 + 10 = 58; i has already moved past a
    // sharp or flat.
    return 12 * (int.Parse(n[i..]) + 1) + semitone;
}

// Attack, then an exponential fall; a short release at the end of the note removes clicks.
static float Envelope(float t, float length, float attack, float decay)
{
    if (t < 0f || t > length) return 0f;
    float a = t < attack ? t / attack : 1f;
    // The level falls in a straight line over the last 0.03 s: a 0.12 s note is at half of it at
    // 0.105 s. The decay is the time in which the exponential part falls to about 37%.
    float release = MathF.Min(1f, (length - t) / 0.03f);
    return a * MathF.Exp(-t / decay) * release;
}

static void Add(float[] buffer, int start, float[] voice, float gain)
{
    // Adds to what is there, so voices mix, and wraps at the end: in a buffer of 1000, sample 15
    // of a voice started at 990 lands at 5.
    for (int i = 0; i < voice.Length; i++) buffer[(start + i) % buffer.Length] += voice[i] * gain;
}

// A soft square: odd harmonics falling off, with a little vibrato that sets in late.
static float[] Lead(float f, float length, float decay)
{
    var v = new float[(int)(length * Rate)];
    double phase = 0;
    for (int i = 0; i < v.Length; i++)
    {
        float t = i / (float)Rate;
        // The pitch swings by 0.4% at 5.5 Hz, with a depth that grows over the first 0.4 s, so
        // short notes stay nearly steady.
        float vib = 1f + 0.004f * MathF.Sin(2f * MathF.PI * 5.5f * t) * MathF.Min(1f, t / 0.4f);
        // The phase is summed step by step because the pitch changes; working it out afresh from t
        // would make it jump.
        phase += 2 * Math.PI * f * vib / Rate;
        float s = (float)(Math.Sin(phase) + 0.32 * Math.Sin(3 * phase) + 0.14 * Math.Sin(5 * phase) + 0.06 * Math.Sin(7 * phase));
        v[i] = s * Envelope(t, length, 0.012f, decay);
    }
    return v;
}

static float[] Bass(float f, float length)
{
    var v = new float[(int)(length * Rate)];
    for (int i = 0; i < v.Length; i++)
    {
        float t = i / (float)Rate;
        float p = (f * t) % 1f;
        // A triangle from the place p in the cycle: 1 at p = 0, 0 at 0.25, -1 at 0.5 and back up.
        float tri = 4f * MathF.Abs(p - 0.5f) - 1f;
        v[i] = (tri + 0.4f * MathF.Sin(2f * MathF.PI * f * t)) * Envelope(t, length, 0.008f, 0.6f);
    }
    return v;
}

static float[] Pad(int[] notes, float length)
{
    var v = new float[(int)(length * Rate)];
    for (int i = 0; i < v.Length; i++)
    {
        float t = i / (float)Rate;
        float s = 0f;
        foreach (var n in notes)
        {
            float f = Freq(n);
            // The second sine is 0.3% sharp and beats slowly against the first: at 220 Hz, about
            // 0.66 times a second.
            s += MathF.Sin(2f * MathF.PI * f * t) + 0.5f * MathF.Sin(2f * MathF.PI * f * 1.003f * t);
        }
        // Fades in and out over 0.35 s. Dividing by the number of notes keeps larger chords from
        // growing louder.
        float swell = MathF.Min(1f, t / 0.35f) * MathF.Min(1f, (length - t) / 0.35f);
        v[i] = s * swell / notes.Length;
    }
    return v;
}

static float[] Kick(float length = 0.35f)
{
    var v = new float[(int)(length * Rate)];
    double phase = 0;
    for (int i = 0; i < v.Length; i++)
    {
        float t = i / (float)Rate;
        // The pitch drops quickly from 140 Hz towards 50 Hz.
        phase += 2 * Math.PI * (50 + 90 * Math.Exp(-t * 30)) / Rate;
        v[i] = (float)Math.Sin(phase) * MathF.Exp(-t * 9f);
    }
    return v;
}

static float[] Noise(float length, float decay, float brightness, int seed)
{
    // A fixed seed gives the same noise on each run.
    var rng = new Random(seed);
    var v = new float[(int)(length * Rate)];
    float low = 0f;
    for (int i = 0; i < v.Length; i++)
    {
        float t = i / (float)Rate;
        float n = (float)(rng.NextDouble() * 2 - 1);
        // A simple low-pass: low moves towards each new value by the share 1 - brightness, and
        // what it misses is the bright part. At 0.9 the result is mostly hiss, at 0.15 mostly
        // rumble.
        low += (n - low) * (1f - brightness);
        float bright = n - low;
        v[i] = (brightness * bright + (1f - brightness) * low) * Envelope(t, length, 0.001f, decay);
    }
    return v;
}

static float[] Sweep(float from, float to, float length, float decay)
{
    var v = new float[(int)(length * Rate)];
    double phase = 0;
    for (int i = 0; i < v.Length; i++)
    {
        float t = i / (float)Rate;
        // Moves in a straight line from one pitch to the other: 2200 to 1400 Hz passes 1800 Hz
        // halfway.
        float f = from + (to - from) * t / length;
        phase += 2 * Math.PI * f / Rate;
        v[i] = (float)(Math.Sin(phase) + 0.25 * Math.Sin(2 * phase)) * Envelope(t, length, 0.002f, decay);
    }
    return v;
}

// Mixes voices at their offsets in seconds; they may overlap. Unlike Add it doesn't wrap, so the
// buffer reaches to the end of the last voice, with one sample to spare for rounding.
static float[] Concat(params (float[] Voice, float Offset)[] parts)
{
    float end = parts.Max(p => p.Offset + p.Voice.Length / (float)Rate);
    var v = new float[(int)(end * Rate) + 1];
    foreach (var (voice, offset) in parts)
        for (int i = 0; i < voice.Length; i++) v[(int)(offset * Rate) + i] += voice[i];
    return v;
}

static float[] Click() => Concat((Noise(0.03f, 0.006f, 0.9f, 1), 0f), (Sweep(2200f, 1400f, 0.04f, 0.01f), 0f));

// The second note is a fourth higher and enters at 0.09 s, while the first, 0.12 s long, is still
// dying away.
static float[] Confirm() => Concat((Lead(Freq(Note("E6")), 0.12f, 0.08f), 0f), (Lead(Freq(Note("A6")), 0.28f, 0.12f), 0.09f));

static float[] Coin() => Concat((Lead(Freq(Note("B5")), 0.09f, 0.2f), 0f), (Lead(Freq(Note("E6")), 0.45f, 0.16f), 0.08f));

static float[] Hit() => Concat((Noise(0.25f, 0.05f, 0.45f, 2), 0f), (Kick(0.3f), 0f), (Sweep(420f, 90f, 0.18f, 0.06f), 0f));

static float[] Step() => Concat((Noise(0.12f, 0.03f, 0.15f, 3), 0f), (Sweep(140f, 70f, 0.08f, 0.025f), 0f));

// A looped piece: melody over chords, one bar per chord, 4 beats a bar. Notes that ring past the end
// of the loop wrap round to its start, so the loop joins without a gap.
static float[] Render(float bpm, string[] chords, string[] melody, Action<int[], float, float[]> bassAndDrums, float leadDecay)
{
    // At 100 beats a minute a beat is 0.6 s and a bar 2.4 s, so 16 bars make 38.4 s. The melody
    // needs an entry for each chord, as both are read by the same bar index.
    float beat = 60f / bpm;
    int bars = chords.Length;
    var buffer = new float[(int)(bars * 4 * beat * Rate)];
    for (int bar = 0; bar < bars; bar++)
    {
        int[] chord = [.. chords[bar].Split(' ').Select(Note)];
        float barStart = bar * 4 * beat;
        // The chord sounds an octave above its written notes and 0.3 s past the bar, so its
        // fade-out overlaps the next chord's fade-in.
        Add(buffer, (int)(barStart * Rate), Pad([.. chord.Select(n => n + 12)], 4 * beat + 0.3f), 0.10f);
        // The callback mixes its own voices straight into the shared buffer.
        bassAndDrums(chord, barStart, buffer);
        float at = 0f;
        foreach (var token in melody[bar].Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = token.Split(':');
            float beats = float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
            int n = Note(parts[0]);
            // A rest adds no voice but still moves the time on below. A one-beat note at 0.6 s a
            // beat lasts 0.62 s and so slightly overlaps the next.
            if (n >= 0) Add(buffer, (int)((barStart + at * beat) * Rate), Lead(Freq(n), beats * beat * 0.95f + 0.05f, leadDecay), 0.30f);
            at += beats;
        }
        // Catches a mistyped bar, which would leave a hole or run into the next; rests must be
        // written out, as in "C6:3 R:1". The tolerance allows for float sums.
        if (Math.Abs(at - 4f) > 1e-3) throw new InvalidOperationException($"bar {bar + 1} holds {at} beats");
    }
    return buffer;
}

static float[] Town()
{
    string[] chords =
    [
        "C3 E3 G3", "A2 C3 E3", "F2 A2 C3", "G2 B2 D3", "C3 E3 G3", "A2 C3 E3", "F2 A2 C3", "G2 B2 D3",
        "F2 A2 C3", "G2 B2 D3", "E2 G2 B2", "A2 C3 E3", "F2 A2 C3", "C3 E3 G3", "G2 B2 D3", "C3 E3 G3",
    ];
    string[] melody =
    [
        "E5:1 G5:1 C6:1.5 B5:0.5", "A5:2 G5:1 E5:1", "F5:1 A5:1 C6:1 A5:1", "G5:2 F5:1 D5:1",
        "E5:1 G5:1 C6:1 D6:1", "E6:1.5 D6:0.5 C6:1 A5:1", "A5:1 C6:1 F5:1 A5:1", "G5:2 B5:1 D6:1",
        "C6:1.5 A5:0.5 F5:1 A5:1", "B5:1.5 G5:0.5 D5:1 G5:1", "B5:1 E5:1 G5:1 B5:1", "C6:2 A5:2",
        "A5:1 G5:1 F5:1 A5:1", "G5:1 E5:1 C5:1 E5:1", "D5:1 G5:1 B5:1 D6:1", "C6:3 R:1",
    ];
    const float bpm = 100f;
    // Must come from the same bpm that Render gets, or bass and drums would drift from the melody.
    float beat = 60f / bpm;
    var kick = Kick();
    var hat = Noise(0.06f, 0.015f, 0.95f, 7);
    return Render(bpm, chords, melody, (chord, start, buffer) =>
    {
        int root = chord[0] - 12;
        // Root, fifth and octave in a walking bounce.
        (int Offset, float Beat, float Length)[] line = [(0, 0f, 0.9f), (7, 1f, 0.45f), (12, 1.5f, 0.45f), (0, 2f, 0.9f), (7, 3f, 0.9f)];
        // The octave taken off the root is added back here, so the bass plays the chord's lowest
        // written note: for C3 (48) the line is 48, 55, 60, 48, 55.
        foreach (var (offset, at, length) in line)
            Add(buffer, (int)((start + at * beat) * Rate), Bass(Freq(root + offset + 12), length * beat), 0.45f);
        for (int b = 0; b < 4; b += 2) Add(buffer, (int)((start + b * beat) * Rate), kick, 0.35f);
        // Eight hats a bar, the ones between the beats twice as loud as those on them.
        for (int e = 0; e < 8; e++) Add(buffer, (int)((start + e * 0.5f * beat) * Rate), hat, e % 2 == 1 ? 0.12f : 0.06f);
    }, 0.5f);
}

static float[] Dungeon()
{
    string[] chords =
    [
        "A2 C3 E3", "F2 A2 C3", "D2 F2 A2", "E2 G#2 B2", "A2 C3 E3", "F2 A2 C3", "G2 B2 D3", "E2 G#2 B2",
        "F2 A2 C3", "D2 F2 A2", "E2 G#2 B2", "A2 C3 E3", "F2 A2 C3", "G2 B2 D3", "E2 G#2 B2", "A2 C3 E3",
    ];
    string[] melody =
    [
        "A4:2 C5:1 E5:1", "F5:2 E5:1 C5:1", "D5:1.5 E5:0.5 F5:1 D5:1", "E5:2 G#4:2",
        "A4:1 B4:1 C5:1 E5:1", "A5:2 G5:1 F5:1", "G5:1.5 F5:0.5 D5:1 B4:1", "E5:3 R:1",
        "C5:1 F5:1 A5:1 F5:1", "D5:1 F5:1 A5:1.5 G5:0.5", "G#5:2 B5:1 G#5:1", "A5:2 E5:2",
        "F5:1 E5:1 D5:1 C5:1", "B4:1 D5:1 G5:2", "E5:1 D5:0.5 C5:0.5 B4:1 G#4:1", "A4:3 R:1",
    ];
    const float bpm = 84f;
    float beat = 60f / bpm;
    var kick = Kick(0.5f);
    var rattle = Noise(0.18f, 0.05f, 0.6f, 11);
    return Render(bpm, chords, melody, (chord, start, buffer) =>
    {
        int root = chord[0] - 12;
        // A low ostinato in eighths: root, root, fifth, root, octave, root, fifth, root.
        int[] line = [0, 0, 7, 0, 12, 0, 7, 0];
        // The first and fifth eighths, on beats one and three, are louder and carry the pulse.
        for (int e = 0; e < 8; e++)
            Add(buffer, (int)((start + e * 0.5f * beat) * Rate), Bass(Freq(root + line[e] + 12), 0.45f * beat), e % 4 == 0 ? 0.5f : 0.32f);
        Add(buffer, (int)(start * Rate), kick, 0.45f);
        // The second kick falls halfway between the third and fourth beats, just before the rattle
        // on the fourth.
        Add(buffer, (int)((start + 2.5f * beat) * Rate), kick, 0.3f);
        Add(buffer, (int)((start + 3f * beat) * Rate), rattle, 0.08f);
    }, 0.9f);
}

using System.Globalization;
using Kestrel.Stage;

namespace Kestrel.Pack.Bundles;

/// <summary>
/// Music a bundle asks for with a "NAME.tune" file, rendered into "NAME.wav" when the bundle is packed, so a
/// game's track is a short score in the content rather than a recording. The same score always gives the same
/// bytes. A score is lines of "VOICE: NOTE NOTE ...", plus "tempo BPM" and "#" comments; a voice is one of
/// <see cref="Voices"/>, a note is a pitch ("C4", "F#3", "Bb2") or "-" for a rest, with ":BEATS" for a length
/// other than one beat. Each voice plays its line once; the track is as long as the longest line and loops cleanly
/// when every line has the same length.
/// </summary>
public static class TuneSynth
{
    public const string Extension = ".tune";
    public const int SampleRate = 16_000;
    /// <summary>Longer tracks belong in a recording, not a score.</summary>
    public const double MaxSeconds = 120;

    /// <summary>The timbres: partials (frequency multiple, weight), attack and decay in seconds, level.</summary>
    private static readonly Dictionary<string, ((double Multiple, double Weight)[] Partials, double Attack, double Decay, double Level)> Voices = new()
    {
        ["lead"] = ([(1, 1), (2, 0.3), (3, 0.12)], 0.01, 0.5, 0.45),
        ["bass"] = ([(1, 1), (2, 0.25)], 0.01, 0.9, 0.55),
        ["bell"] = ([(1, 1), (2.76, 0.35), (5.4, 0.12)], 0.002, 0.35, 0.25),
        ["pad"] = ([(1, 1), (1.005, 0.8), (2, 0.2)], 0.25, 1.6, 0.2),
    };

    public static bool IsTuneFile(string relative) => relative.EndsWith(Extension, StringComparison.Ordinal);

    /// <summary>The score rendered as a 16-bit mono WAV file.</summary>
    /// <exception cref="AssetLoadException">The score does not parse or is too long, naming the line.</exception>
    public static byte[] Render(string score, string file)
    {
        double tempo = 100;
        var lines = new List<(int Line, string Voice, List<(double? Hz, double Beats)> Notes)>();
        string[] text = score.Split('\n');
        for (int i = 0; i < text.Length; i++)
        {
            string line = text[i].Split('#')[0].Trim();
            if (line.Length == 0)
                continue;
            if (line.StartsWith("tempo ", StringComparison.Ordinal))
            {
                if (!double.TryParse(line[6..], NumberStyles.Float, CultureInfo.InvariantCulture, out tempo) || tempo < 20 || tempo > 400)
                    throw Bad(file, i, "tempo wants beats per minute from 20 to 400");
                continue;
            }
            int colon = line.IndexOf(':');
            string voice = colon > 0 ? line[..colon].Trim() : "";
            if (!Voices.ContainsKey(voice))
                throw Bad(file, i, $"'{voice}' is not a voice ({string.Join(", ", Voices.Keys)})");
            var notes = new List<(double?, double)>();
            foreach (string token in line[(colon + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries))
                notes.Add(Note(token) ?? throw Bad(file, i, $"'{token}' is not a note (C4, F#3, Bb2 or -, with :BEATS)"));
            lines.Add((i, voice, notes));
        }
        if (lines.Count == 0)
            throw new AssetLoadException(file, "the score has no voices");
        double beat = 60 / tempo;
        double seconds = lines.Max(l => l.Notes.Sum(n => n.Beats)) * beat;
        if (seconds > MaxSeconds)
            throw new AssetLoadException(file, $"the score lasts {seconds:0.#} s, over {MaxSeconds} s");

        int length = (int)Math.Ceiling(seconds * SampleRate);
        var mix = new double[length];
        foreach (var (_, voiceName, notes) in lines)
        {
            var voice = Voices[voiceName];
            double at = 0;
            foreach (var (hz, beats) in notes)
            {
                if (hz is double f)
                    Play(mix, (int)(at * SampleRate), beats * beat, f, voice);
                at += beats * beat;
            }
        }
        double peak = mix.Length == 0 ? 0 : mix.Max(Math.Abs);
        double scale = peak > 0 ? 0.8 / peak : 0;
        var pcm = new short[length];
        for (int i = 0; i < length; i++)
            pcm[i] = (short)Math.Round(mix[i] * scale * short.MaxValue);
        return Wav(pcm);
    }

    // The note rings on past its length while it decays, wrapping round to the start so the loop has no seam.
    private static void Play(double[] mix, int start, double seconds, double hz,
        ((double Multiple, double Weight)[] Partials, double Attack, double Decay, double Level) voice)
    {
        int ring = (int)((seconds + voice.Decay) * SampleRate);
        int held = (int)(seconds * SampleRate);
        for (int n = 0; n < ring; n++)
        {
            double t = n / (double)SampleRate;
            double envelope = Math.Min(1, t / voice.Attack) * Math.Exp(-t / (voice.Decay * 2));
            if (n >= held)
                envelope *= Math.Exp(-(n - held) / (double)SampleRate / (voice.Decay / 4));
            double sample = 0;
            foreach (var (multiple, weight) in voice.Partials)
                sample += weight * Math.Sin(2 * Math.PI * hz * multiple * t);
            mix[(start + n) % mix.Length] += sample * envelope * voice.Level;
        }
    }

    private static (double? Hz, double Beats)? Note(string token)
    {
        double beats = 1;
        int colon = token.IndexOf(':');
        if (colon >= 0)
        {
            if (!double.TryParse(token[(colon + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out beats) || beats <= 0 || beats > 64)
                return null;
            token = token[..colon];
        }
        if (token == "-")
            return (null, beats);
        if (token.Length < 2 || "CDEFGAB".IndexOf(token[0]) < 0)
            return null;
        int semitone = token[0] switch { 'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, _ => 11 };
        int i = 1;
        if (token[i] is '#' or 'b')
        {
            semitone += token[i] == '#' ? 1 : -1;
            i++;
        }
        if (!int.TryParse(token[i..], NumberStyles.None, CultureInfo.InvariantCulture, out int octave) || octave > 8)
            return null;
        int midi = 12 * (octave + 1) + semitone;
        return (440 * Math.Pow(2, (midi - 69) / 12.0), beats);
    }

    private static byte[] Wav(short[] pcm)
    {
        using var stream = new MemoryStream(44 + pcm.Length * 2);
        using var w = new BinaryWriter(stream);
        w.Write("RIFF"u8);
        w.Write(36 + pcm.Length * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(SampleRate);
        w.Write(SampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(pcm.Length * 2);
        foreach (short s in pcm)
            w.Write(s);
        w.Flush();
        return stream.ToArray();
    }

    private static AssetLoadException Bad(string file, int line, string why) => new(file, $"line {line + 1}: {why}");
}

// Writes the menu music, audio/Theme.wav: an eight-second loop in C major at 120 beats a minute, four bars of
// C, G, A minor and F, with a plucked arpeggio, a round bass, a soft kick and a closed hat. Every note ends
// inside the loop, so the file repeats without a click.
//
//     dotnet run packaging/audio/make-theme.cs [output.wav]
using System.Text;

const int Rate = 22050;
const double Bpm = 120;
const int Bars = 4;
var beat = 60.0 / Bpm;
var total = (int)Math.Round(Bars * 4 * beat * Rate);
var mix = new double[total];

// Chord roots and their triads as MIDI notes.
int[][] chords = [[60, 64, 67], [55, 59, 62], [57, 60, 64], [53, 57, 60]];
int[] arpeggio = [0, 1, 2, 1, 0, 2, 1, 2];

static double Hz(int midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

void Note(double start, double length, Func<double, double> voice, double gain, double attack, double release)
{
    var s0 = (int)(start * Rate);
    var n = (int)(length * Rate);
    for (var i = 0; i < n && s0 + i < total; i++)
    {
        var t = i / (double)Rate;
        var env = Math.Min(1, t / attack) * Math.Min(1, (length - t) / release);
        mix[s0 + i] += voice(t) * gain * Math.Max(0, env);
    }
}

for (var bar = 0; bar < Bars; bar++)
{
    var chord = chords[bar];
    var barStart = bar * 4 * beat;
    // Eighth-note arpeggio an octave up: a triangle that dies away like a plucked string.
    for (var step = 0; step < 8; step++)
    {
        var f = Hz(chord[arpeggio[step]] + 12);
        Note(barStart + step * beat / 2, beat / 2 * 0.95, t => Triangle(f * t) * Math.Exp(-t * 6), 0.22, 0.004, 0.02);
    }
    // A held pad of the triad, quiet, for body.
    foreach (var m in chord)
    {
        var f = Hz(m);
        Note(barStart, 4 * beat * 0.98, t => Math.Sin(2 * Math.PI * f * t) + 0.3 * Math.Sin(4 * Math.PI * f * t), 0.05, 0.3, 0.3);
    }
    // Bass on every beat, root and fifth.
    for (var b = 0; b < 4; b++)
    {
        var f = Hz(chord[0] - 24 + (b % 2 == 1 ? 7 : 0));
        Note(barStart + b * beat, beat * 0.9, t => Math.Sin(2 * Math.PI * f * t) * Math.Exp(-t * 3), 0.35, 0.005, 0.05);
    }
    // Kick on one and three, hat on every off-beat.
    for (var b = 0; b < 4; b += 2)
    {
        Note(barStart + b * beat, 0.25, t => Math.Sin(2 * Math.PI * (50 + 90 * Math.Exp(-t * 30)) * t) * Math.Exp(-t * 14), 0.5, 0.002, 0.02);
    }
    for (var b = 0; b < 4; b++)
    {
        var seed = 12345u + (uint)(bar * 4 + b);
        Note(barStart + b * beat + beat / 2, 0.06, _ => Noise(ref seed) * 1.0, 0.07, 0.001, 0.03);
    }
}

var peak = mix.Max(Math.Abs);
var pcm = new short[total];
for (var i = 0; i < total; i++)
{
    pcm[i] = (short)Math.Round(mix[i] / peak * 0.8 * short.MaxValue);
}

var output = args.Length > 0 ? args[0] : Path.Combine(AppContext.GetData("EntryPointFileDirectoryPath") as string ?? ".", "..", "..", "src", "Kickvane.Desktop", "audio", "Theme.wav");
using (var w = new BinaryWriter(File.Create(output)))
{
    var data = total * 2;
    w.Write(Encoding.ASCII.GetBytes("RIFF"));
    w.Write(36 + data);
    w.Write(Encoding.ASCII.GetBytes("WAVEfmt "));
    w.Write(16);
    w.Write((short)1);
    w.Write((short)1);
    w.Write(Rate);
    w.Write(Rate * 2);
    w.Write((short)2);
    w.Write((short)16);
    w.Write(Encoding.ASCII.GetBytes("data"));
    w.Write(data);
    foreach (var s in pcm)
    {
        w.Write(s);
    }
}
Console.WriteLine($"{Path.GetFullPath(output)}: {total / (double)Rate:0.00} s, {total} samples at {Rate} Hz");

static double Triangle(double phase) => 4 * Math.Abs(phase - Math.Floor(phase + 0.5)) - 1;

static double Noise(ref uint state)
{
    state = state * 1664525u + 1013904223u;
    return (state >> 8) / (double)(1 << 23) - 1;
}

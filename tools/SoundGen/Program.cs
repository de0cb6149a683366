// Writes the demo game's sounds: the lobby's music and button click (art package), and the
// mini-game's music and effects (merge, spawn, order, purchase, finished room, a refusal, the
// button click). Deterministic: the same build writes the same bytes.
// Usage: dotnet run --project tools/SoundGen -- [content folder]   (default content)
using SoundGen;
using static SoundGen.Track;

string content = args.Length > 0 ? args[0] : "content";
string lobby = Path.Combine(content, "audio"), mini = Path.Combine(content, "minigame", "audio");

Click().Write(Path.Combine(lobby, "ui_click.wav"), 0.6);
LobbyMusic().Write(Path.Combine(lobby, "music_lobby.wav"), 0.55);
Click().Write(Path.Combine(mini, "ui_click.wav"), 0.6);
BoardMusic().Write(Path.Combine(mini, "music_board.wav"), 0.5);
Merge().Write(Path.Combine(mini, "sfx_merge.wav"));
Spawn().Write(Path.Combine(mini, "sfx_spawn.wav"), 0.8);
Order().Write(Path.Combine(mini, "sfx_order.wav"));
Purchase().Write(Path.Combine(mini, "sfx_purchase.wav"));
Room().Write(Path.Combine(mini, "sfx_room.wav"));
Refuse().Write(Path.Combine(mini, "sfx_refuse.wav"), 0.6);
Console.WriteLine($"sounds written to {Path.GetFullPath(lobby)} and {Path.GetFullPath(mini)}");

// A short wooden tick.
static Track Click()
{
    var b = new Track(0.08);
    b.Tone(0, 0.08, 1400, 0.6, Wave.Sine, 0.001, 60, freqEnd: 700);
    b.Tone(0, 0.05, 2800, 0.2, Wave.Sine, 0.001, 90);
    return b;
}

// Two bell notes a fourth apart: the pieces snap together.
static Track Merge()
{
    var b = new Track(0.5);
    b.Tone(0, 0.25, Note(19), 0.45, Wave.Bell, 0.002, 14);      // E6
    b.Tone(0.07, 0.43, Note(24), 0.5, Wave.Bell, 0.002, 9);     // A6
    return b;
}

// A soft rising bloop: something new pops out.
static Track Spawn()
{
    var b = new Track(0.22);
    b.Tone(0, 0.22, 260, 0.7, Wave.Sine, 0.004, 10, freqEnd: 780);
    return b;
}

// A quick major arpeggio: the order is done.
static Track Order()
{
    var b = new Track(0.8);
    int[] notes = [3, 7, 10, 15];                                    // C5 E5 G5 C6
    for (int i = 0; i < notes.Length; i++) b.Tone(i * 0.07, 0.8 - i * 0.07, Note(notes[i] + 12), 0.32, Wave.Bell, 0.002, 6);
    return b;
}

// Two bright dings with a shimmer: stars spent.
static Track Purchase()
{
    var b = new Track(0.6);
    b.Tone(0, 0.6, Note(27), 0.35, Wave.Bell, 0.001, 8);       // C7
    b.Tone(0.09, 0.5, Note(31), 0.35, Wave.Bell, 0.001, 8);    // E7
    b.Tone(0.09, 0.5, Note(34) * 1.003, 0.12, Wave.Sine, 0.001, 10);
    return b;
}

// A little fanfare: the room is finished.
static Track Room()
{
    var b = new Track(1.8);
    (double At, int[] Chord)[] steps = [(0, [3, 7, 10]), (0.22, [8, 12, 15]), (0.44, [10, 14, 17]), (0.7, [15, 19, 22])];
    foreach (var (at, chord) in steps)
        foreach (var n in chord)
        {
            double length = at < 0.6 ? 0.3 : 1.1;
            b.Tone(at, length, Note(n), 0.18, Wave.Soft, 0.01, at < 0.6 ? 5 : 2.2);
            b.Tone(at, length, Note(n + 12), 0.08, Wave.Bell, 0.002, 4);
        }
    b.Tone(0.7, 1.1, Note(-9), 0.3, Wave.Sine, 0.01, 2);
    return b;
}

// A low double thud: not possible (too few stars, a locked room).
static Track Refuse()
{
    var b = new Track(0.3);
    b.Tone(0, 0.11, 180, 0.6, Wave.Soft, 0.003, 18);
    b.Tone(0.13, 0.14, 150, 0.6, Wave.Soft, 0.003, 16);
    return b;
}

// Four bars at 90 beats a minute, C - Am - F - G: a soft pad, a walking bass and a bell melody. Every
// note that rings past the last bar wraps around to the start, so the loop has no seam.
static Track LobbyMusic()
{
    const double beat = 60.0 / 90;
    var b = new Track(16 * beat);
    int[][] chords = [[-9, -5, -2], [-12, -9, -5], [-16, -12, -9], [-14, -10, -7]];
    int[] bass = [-21, -24, -28, -26];
    int[] melody = [3, 7, 10, 7, 3, 0, 3, 7, 8, 7, 5, 3, 2, 5, 10, 7];
    for (int bar = 0; bar < 4; bar++)
    {
        foreach (var n in chords[bar]) b.Tone(bar * 4 * beat, 4 * beat + 0.6, Note(n), 0.11, Wave.Pad, 0.5, 0.35, wrap: true);
        for (int i = 0; i < 4; i++) b.Tone((bar * 4 + i) * beat, beat, Note(bass[bar] + (i % 2) * 7), 0.22, Wave.Sine, 0.01, 3, wrap: true);
    }
    for (int i = 0; i < melody.Length; i++) b.Tone(i * beat, 1.4 * beat, Note(melody[i]), 0.16, Wave.Bell, 0.003, 2.5, wrap: true);
    return b;
}

// Four bars at 112 beats a minute, F - Dm - Bb - C: plucked eighth-note arpeggios over a bass, lighter
// than the lobby so the effects stand out over it.
static Track BoardMusic()
{
    const double beat = 60.0 / 112;
    var b = new Track(16 * beat);
    int[][] chords = [[-4, 0, 3], [-7, -4, 0], [-11, -7, -4], [-9, -5, -2]];
    int[] bass = [-16, -19, -23, -21];
    for (int bar = 0; bar < 4; bar++)
    {
        var chord = chords[bar];
        for (int i = 0; i < 8; i++)
        {
            int n = chord[i % 3] + (i >= 4 ? 12 : 0);
            b.Tone((bar * 8 + i) * beat / 2, beat, Note(n), 0.14, Wave.Bell, 0.002, 5, wrap: true);
        }
        b.Tone(bar * 4 * beat, 2 * beat, Note(bass[bar]), 0.28, Wave.Sine, 0.01, 1.5, wrap: true);
        b.Tone((bar * 4 + 2) * beat, 2 * beat, Note(bass[bar] + 7), 0.22, Wave.Sine, 0.01, 1.5, wrap: true);
        foreach (var n in chord) b.Tone(bar * 4 * beat, 4 * beat + 0.4, Note(n - 12), 0.05, Wave.Pad, 0.3, 0.6, wrap: true);
    }
    return b;
}

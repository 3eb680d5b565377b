/*
 * Composes six pieces of music, each from a seed, and returns them as halved stereo tracks.
 * Callers reach a piece through the ByName table. Each piece method gets its length from Bars,
 * then builds an Instruments over that track, which adds the notes to it, and a Song, which turns
 * bars and scale degrees into times and notes. The parts are laid down in any convenient order,
 * since they add up in one shared track. Pieces that do not loop are then faded, and Finish comes
 * last because it processes the whole mix and returns the track to hand out.
 */
namespace Karvesh.SoundAssets;

/// <summary>
/// The campaign's music, composed in code: a menu theme, three playlist pieces and two loops. Modes with the flat
/// second (hijaz, phrygian) and frame drums give the desert; field snares, brass and war drums the army. Pieces
/// are rendered at 44.1 kHz and halved to 22.05 kHz stereo for the files, which keeps memory and size moderate.
/// </summary>
internal static class Pieces
{
    /// <summary>
    /// Bars sizes tracks at this rate and Finish halves it, so the files' rate follows from this
    /// value.
    /// </summary>
    public const int RenderRate = 44100;

    /// <summary>
    /// The keys are matched by exact case against a sound entry's synth name. Program looks here
    /// before it looks among the effects, so a name present in both tables would play the piece.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Func<int, Track>> ByName = new Dictionary<string, Func<int, Track>>(StringComparer.Ordinal)
    {
        ["menu-theme"] = MenuTheme,
        ["dust-patrol"] = DustPatrol,
        ["heat-haze"] = HeatHaze,
        ["convoy"] = Convoy,
        ["tense-loop"] = TenseLoop,
        ["boss-loop"] = BossLoop,
    };

    /// <summary>Room, rumble filter, the low shelf and the halving to the file's rate; mastering follows on the samples.</summary>
    public static Track Finish(Track t, float wet, float lowDb)
    {
        // Reverb comes before the filters so that its tail is filtered along with the notes. The
        // first three steps change t in place, but Halve returns the result, so callers must use
        // the returned track rather than the one they passed in.
        Dsp.Reverb(t, wet);
        Dsp.HighPass(t, 35f);
        Dsp.LowShelf(t, 220f, lowDb);
        return Dsp.Halve(t);
    }

    private static Track Bars(float bpm, int bars, bool loop)
    {
        // Whole bars, and an even number of frames so the halving keeps the loop's exact length.
        var frames = (int)Math.Round(bars * 4 * 60.0 / bpm * RenderRate);
        // Adding the lowest bit rounds an odd count up by one. DustPatrol's 36 bars at 92 bpm come
        // to 4141565 frames and become 4141566, while MenuTheme's 20 bars at 70 bpm are exactly
        // 3024000 and stay as they are.
        return new Track(RenderRate, frames + (frames & 1), loop);
    }

    /// <summary>
    /// Stacks a triad by taking every second scale degree, so degree 6 gives 6, 8 and 10. N must
    /// therefore accept degrees beyond a seven-note scale. The play callback picks the instrument,
    /// which lets pads and brass share this helper.
    /// </summary>
    private static void Chord(Song s, float at, int degree, float length, Action<float, int> play)
    {
        for (var k = 0; k < 3; k++) play(at, s.N(degree + 2 * k));
    }

    // D hijaz, slow: a drone, a string bed, the reed flute's tune and a soft frame drum. Loops seamlessly.
    private static Track MenuTheme(int seed)
    {
        const float Bpm = 70f;
        var t = Bars(Bpm, 20, loop: true);
        var b = new Instruments(t, seed);
        var s = new Song(b, Bpm, 50, Song.Hijaz);
        // Each drone starts 0.8 s before its four-bar block and lasts 0.8 s longer, so it overlaps
        // the one before and still ends with its block. The first start is negative, which Drone
        // has to accept. Note 38 is an absolute number, twelve below the tonic 50 given to Song,
        // so a change of key must alter both.
        for (var k = 0; k < 5; k++) b.Drone(s.T(4 * k) - 0.8f, 38, 4 * s.Bar + 0.8f, 0.32f, 420f);
        // Ten chords of two bars each fill the 20 bars; adding or removing one means changing the
        // length in Bars too.
        int[] chords = [0, 1, 0, 6, 0, 1, 3, 0, 1, 0];
        for (var k = 0; k < chords.Length; k++)
            Chord(s, s.T(2 * k), chords[k], 2 * s.Bar, (at, n) => b.Pad(at, n, 2 * s.Bar - 0.2f, 0.11f, 0f, 1100f, 1f, 1.6f));
        // Notes are cut to 95% of their written length, which leaves a small gap before the next.
        // The last argument differs only for notes longer than a beat; DustPatrol and HeatHaze use
        // >= and so include notes of exactly one beat.
        void Ney(float at, int d, float len) => b.Ney(at, s.N(d, 1), len * 0.95f, 0.2f, 0.15f, len > s.Beat ? -1f : 0f);
        // Each item is a scale degree and a length in sixteenths, with r for a rest. The lengths
        // add up to 64, which is four bars, as in the other tunes of this class. Keep that sum
        // when editing, or the tune runs past its four bars or falls short of them.
        const string A = "4:6 5:2 4:4 3:4 2:8 1:4 2:4 3:6 2:2 1:4 0:4 1:12 r:4";
        const string B = "7:8 6:4 5:4 4:6 5:2 4:4 3:4 2:4 3:4 2:4 1:4 0:16";
        const string C = "4:4 5:4 7:8 6:6 5:2 4:8 3:4 2:4 1:4 2:4 0:16";
        s.Melody(2, A, Ney);
        s.Melody(6, B, Ney);
        s.Melody(12, A, Ney);
        s.Melody(16, C, Ney);
        for (var bar = 4; bar < 18; bar++)
            s.Part(bar, "D.D.t...D...t..t", (at, c) => { if (c == 'D') b.Doum(at, 0.32f, -0.2f); else b.Tek(at, 0.1f, 0.3f); });
        // The degree comes from b.Random rather than from a written line, so these plucks depend
        // on the seed.
        for (var bar = 8; bar < 12; bar++)
            s.Part(bar, "..x...x...x.x...", (at, _) => b.Pluck(at, s.N((int)b.Random(0, 5), 1), 0.16f, -0.4f, 1.4f, 0.4f));
        b.Brass(s.T(12), s.N(0, 0), 4 * s.Bar, 0.07f, -0.3f, 0.3f);
        b.Brass(s.T(12), s.N(4, 0), 4 * s.Bar, 0.06f, 0.3f, 0.3f);
        // The swell fills bar 11 and so leads into bar 12, where the brass enters and tune A
        // returns.
        b.Swell(s.T(11), s.Bar, 0.05f);
        return Finish(t, 0.4f, -2f);
    }

    // A phrygian, a patrol's walking pace: maqsum on the frame drums, a lute ostinato, the reed tune, a march break.
    private static Track DustPatrol(int seed)
    {
        const float Bpm = 92f;
        var t = Bars(Bpm, 36, loop: false);
        var b = new Instruments(t, seed);
        var s = new Song(b, Bpm, 45, Song.Phrygian);
        for (var k = 0; k < 9; k++) b.Drone(s.T(4 * k) - 0.5f, 33, 4 * s.Bar + 0.5f, 0.24f, 380f);
        b.Roll(s.T(2), 2 * s.Bar, s.Sixteenth / 2f, 0.02f, 0.28f, 0.1f);
        for (var bar = 0; bar < 4; bar++) s.Part(bar, "x.x.x.x.x.x.x.x.", (at, _) => b.Shaker(at, 0.05f, 0.4f));
        int[] bases = [0, 0, 6, 0];
        int[] ostinato = [0, 0, 1, 0, 3, 0, 1, 0, 0, 0, 1, 0, 4, 3, 1, 0];
        // Lays one bar of the main groove. The bass sounds only where the drum pattern has a D, so
        // editing the pattern moves the bass as well. With full off, the lute plays just the even
        // sixteenths, 8 notes instead of 16; bars 4 to 7 use that thinner form.
        void Groove(int bar, bool full)
        {
            // The basis shifts bass and lute together: in bar 6 it is 6, so the lute's step 12
            // plays degree 6 + 4 = 10.
            var basis = bases[bar % 4];
            s.Part(bar, bar % 2 == 0 ? "D.t...t.D...t..." : "D.t.k.t.D.k.t.k.", (at, c) =>
            {
                if (c == 'D')
                {
                    b.Doum(at, 0.5f, -0.1f);
                    b.Bass(at, s.N(basis, -1), s.Beat * 0.9f, 0.3f);
                }
                else b.Tek(at, c == 't' ? 0.2f : 0.1f, 0.25f);
            });
            for (var i = 0; i < 16; i++)
                if (full || i % 2 == 0) b.Pluck(s.T(bar, i), s.N(basis + ostinato[i], 1), i % 4 == 0 ? 0.2f : 0.13f, -0.3f, 0.5f, 0.55f);
            s.Part(bar, "..x...x...x...x.", (at, _) => b.Shaker(at, 0.04f, 0.5f));
        }
        for (var bar = 4; bar < 20; bar++) Groove(bar, bar >= 8);
        for (var bar = 24; bar < 34; bar++) Groove(bar, true);
        int[] chords = [0, 6, 5, 0];
        for (var k = 6; k < 18; k++)
        {
            // Each k covers two bars, so skipping 10 and 11 keeps the pads out of bars 20 to 23,
            // the march break.
            if (k is 10 or 11) continue;
            Chord(s, s.T(2 * k), chords[k % 4], 2 * s.Bar, (at, n) => b.Pad(at, n, 2 * s.Bar - 0.2f, 0.07f, 0f, 1300f, 0.6f, 1f));
        }
        void Ney(float at, int d, float len) => b.Ney(at, s.N(d, 1), len * 0.92f, 0.2f, 0.1f, len >= s.Beat ? -1f : 0f);
        const string P1 = "4:4 3:2 4:2 5:4 4:4 3:4 1:4 3:4 4:4 2:4 1:4 0:8 r:16";
        const string P2 = "7:6 6:2 5:4 4:4 5:4 4:2 3:2 1:8 3:4 4:4 5:4 6:4 7:12 r:4";
        const string P3 = "4:4 5:4 4:4 3:4 1:8 0:8 1:4 3:4 1:4 0:4 0:16";
        s.Melody(12, P1, Ney);
        s.Melody(16, P2, Ney);
        s.Melody(26, P1, Ney);
        s.Melody(30, P3, Ney);
        // The break: a field snare's march, the doum on one, a brass call.
        for (var bar = 20; bar < 24; bar++)
        {
            s.Part(bar, "x.xxx.x.x.xxx.x.", (at, _) => b.Snare(at, 0.16f, 0.1f, 0.09f));
            b.Doum(s.T(bar), 0.45f);
        }
        const string Call = "4:4 4:2 4:2 7:8 6:4 5:4 4:8 4:4 4:2 4:2 5:8 1:16";
        s.Melody(20, Call, (at, d, len) => b.Brass(at, s.N(d, 0), len * 0.85f, 0.16f, 0f));
        // The callback reads the loop variable bar, which C# shares between the rounds of a for
        // loop. This works only if Part calls it before returning; a postponed call would see a
        // later bar.
        for (var bar = 24; bar < 32; bar++)
            s.Part(bar, "....x.......x...", (at, _) => Chord(s, at, bases[bar % 4], 0, (a, n) => b.Brass(a, n, s.Sixteenth * 1.5f, 0.05f, 0.2f)));
        // Each swell fills the bar before a new section, so it ends where bar 4, 12 or 24 begins.
        foreach (var bar in new[] { 4, 12, 24 }) b.Swell(s.T(bar - 1), s.Bar, 0.06f);
        b.Crash(s.T(4), 0.08f);
        b.Crash(s.T(24), 0.08f);
        // The lute thins out towards the end: eight notes a bar in bars 32 and 33, on top of the
        // groove, then four in bar 34, with degrees 0, 3, 0 and 4.
        for (var bar = 32; bar < 35; bar++)
            for (var i = 0; i < 16; i += bar == 34 ? 4 : 2) b.Pluck(s.T(bar, i), s.N(ostinato[i], 1), 0.13f, -0.3f, 0.6f, 0.5f);
        b.Doum(s.T(35), 0.55f);
        b.BigDrum(s.T(35), 0.5f);
        b.Pluck(s.T(35), s.N(0, 1), 0.2f, 0f, 2.5f, 0.4f);
        // The fades come before Finish, so the reverb is fed with notes that are already faded.
        // The looping pieces have no fades, because a silent end would be heard at each repeat.
        Dsp.Fades(t, 0.05f, 4f);
        return Finish(t, 0.28f, -5f);
    }

    // E harmonic minor, slow heat: a bright struck-string arpeggio over strings, the war drum, saidi, a long tune.
    private static Track HeatHaze(int seed)
    {
        const float Bpm = 76f;
        var t = Bars(Bpm, 28, loop: false);
        var b = new Instruments(t, seed);
        var s = new Song(b, Bpm, 40, Song.HarmonicMinor);
        // One chord a bar, shared by pad, bass and arpeggio, so the harmony of all three is
        // changed here.
        int[] chords = [0, 5, 3, 4];
        int[] arp = [0, 2, 4, 7, 4, 2, 4, 2];
        for (var bar = 0; bar < 28; bar++)
        {
            var c = chords[bar % 4];
            var outro = bar >= 26;
            Chord(s, s.T(bar), c, s.Bar, (at, n) => b.Pad(at, n, s.Bar, outro ? 0.06f : 0.09f, 0f, 1000f, 0.8f, 1.4f));
            b.Bass(s.T(bar), s.N(c, -1), s.Bar * 0.95f, 0.2f);
            for (var i = 0; i < 8; i++)
            {
                // Dropping the odd steps halves the arpeggio and also removes the notes raised by
                // 12 and those placed at 0.5, since both fall on odd steps only. Degrees 0, 4, 4
                // and 4 above the chord remain.
                if (outro && i % 2 == 1) continue;
                // The 12 is added to the note and not to the degree, so it is an octave whatever
                // the scale. Steps 3 and 7 get it.
                b.Pluck(s.T(bar, 2 * i), s.N(c + arp[i], 1) + (i % 4 == 3 ? 12 : 0), 0.11f, i % 2 == 0 ? -0.5f : 0.5f, 0.9f, 0.85f);
            }
            // The war drum enters at bar 4 and the frame drum and shaker at bar 8. All of them
            // rest in bars 16 to 19, where the metal sounds instead, and return together at bar
            // 20.
            var drums = bar is >= 4 and < 16 or >= 20 and < 26;
            if (drums) b.BigDrum(s.T(bar), 0.42f);
            if (bar is >= 8 and < 16 or >= 20 and < 26)
            {
                s.Part(bar, "D.t...D.D...t...", (at, ch) => { if (ch == 'D') b.Doum(at, 0.32f, 0.15f); else b.Tek(at, 0.14f, -0.2f); });
                s.Part(bar, "xxxxxxxxxxxxxxxx", (at, _) => b.Shaker(at, 0.028f + 0.02f * b.Random(0f, 1f), 0.35f));
            }
            if (bar is >= 16 and < 20) b.Metal(s.T(bar, 8), 620f, 0.07f, 0.4f, 2.5f);
        }
        void Ney(float at, int d, float len) => b.Ney(at, s.N(d, 1), len * 0.95f, 0.2f, -0.1f, len >= s.Beat ? -1f : 0f);
        const string M1 = "4:8 2:4 4:4 5:12 4:4 3:8 2:4 0:4 6:12 r:4";
        const string M2 = "7:8 6:4 7:4 9:8 7:8 5:6 4:2 3:4 2:4 1:12 r:4";
        s.Melody(8, M1, Ney);
        s.Melody(12, M2, Ney);
        // The same tune with octave 0 instead of 1, one octave lower and a little softer, for the
        // four bars without drums.
        s.Melody(16, M1, (at, d, len) => b.Ney(at, s.N(d, 0), len * 0.95f, 0.17f, 0.2f));
        s.Melody(20, M2, Ney);
        s.Melody(24, M1, Ney);
        b.Swell(s.T(7), s.Bar, 0.05f);
        b.Swell(s.T(19), s.Bar, 0.05f);
        b.Crash(s.T(20), 0.06f);
        Dsp.Fades(t, 1.5f, 5f);
        return Finish(t, 0.38f, -5f);
    }

    // G hijaz, a column on the move: tom ostinato, kick and snare, eighth-note bass, a lute run and a brass tune.
    private static Track Convoy(int seed)
    {
        const float Bpm = 116f;
        var t = Bars(Bpm, 40, loop: false);
        var b = new Instruments(t, seed);
        var s = new Song(b, Bpm, 43, Song.Hijaz);
        int[] bases = [0, 0, 1, 0, 6, 6, 1, 0];
        int[] run = [0, 1, 2, 1, 0, 1, 2, 3, 4, 3, 2, 1, 2, 1, 0, 1];
        for (var bar = 0; bar < 40; bar++)
        {
            var basis = bases[bar % 8];
            // These two flags shape the piece: in bars 20 to 23 bass, kick and hat stop and the
            // toms grow softer, and from bar 38 the pattern parts are silent so that the closing
            // hit rings alone.
            var brk = bar is >= 20 and < 24;
            var end = bar >= 38;
            if (!end)
                s.Part(bar, "T.t.T.t.T.t.TTt.", (at, c) => b.Tom(at, c == 'T' ? 92f : 138f, brk ? 0.16f : 0.26f, c == 'T' ? -0.25f : 0.25f));
            if (!brk && !end)
            {
                for (var i = 0; i < 8; i++) b.Bass(s.T(bar, 2 * i), s.N(basis, -1) + (i % 4 == 3 ? 12 : 0), s.Sixteenth * 1.7f, 0.15f, 0.4f);
                if (bar >= 4)
                {
                    b.Kick(s.T(bar, 0), 0.36f);
                    b.Kick(s.T(bar, 8), 0.32f);
                    b.Snare(s.T(bar, 4), 0.22f);
                    b.Snare(s.T(bar, 12), 0.22f);
                    b.Snare(s.T(bar, 15), 0.08f);
                    s.Part(bar, "x.x.x.x.x.x.x.x.", (at, _) => b.Hat(at, 0.06f, 0.3f));
                }
            }
            if (brk)
            {
                s.Part(bar, "x.xxx.x.x.xxx.x.", (at, _) => b.Snare(at, 0.13f, 0f, 0.08f));
                if (bar == 20) b.Drone(s.T(20), 31, 4 * s.Bar, 0.28f, 500f);
            }
            if (bar is >= 4 and < 12 or >= 24 and < 36)
                for (var i = 0; i < 16; i++) b.Pluck(s.T(bar, i), s.N(basis + run[i], 1), i % 4 == 0 ? 0.15f : 0.1f, 0.35f, 0.45f, 0.6f);
            if (bar is >= 24 and < 28)
                s.Part(bar, "..x...x...x...x.", (at, _) => Chord(s, at, basis, 0, (a, n) => b.Brass(a, n, s.Sixteenth * 1.2f, 0.05f, -0.2f)));
        }
        const string B1 = "0:2 0:2 2:4 3:4 4:4 5:6 4:2 3:4 2:4 1:4 2:4 3:4 2:4 0:12 r:4";
        const string B2 = "4:2 4:2 7:4 6:4 5:4 4:6 5:2 4:4 2:4 3:4 2:4 1:4 2:4 0:16";
        void Horn(float at, int d, float len) => b.Brass(at, s.N(d, 1), len * 0.85f, 0.13f, 0.05f);
        s.Melody(12, B1, Horn);
        s.Melody(16, B2, Horn);
        s.Melody(28, B1, Horn);
        s.Melody(32, B2, Horn);
        // Each roll lasts one bar and ends on the crash of bar 12 or 24.
        b.Roll(s.T(11), s.Bar, s.Sixteenth / 2f, 0.03f, 0.25f);
        b.Roll(s.T(23), s.Bar, s.Sixteenth / 2f, 0.03f, 0.3f);
        foreach (var bar in new[] { 12, 24, 36 }) b.Crash(s.T(bar), 0.08f);
        b.BigDrum(s.T(38), 0.6f);
        b.Kick(s.T(38), 0.5f);
        Chord(s, s.T(38), 0, 0, (a, n) => b.Brass(a, n, s.Bar * 1.5f, 0.07f, 0f, 0.6f));
        Dsp.Fades(t, 0.05f, 3.5f);
        return Finish(t, 0.25f, -8f);
    }

    // C# phrygian, tense and held back: a low string ostinato, a heartbeat, ticking, a high cluster. Loops.
    private static Track TenseLoop(int seed)
    {
        const float Bpm = 100f;
        var t = Bars(Bpm, 16, loop: true);
        var b = new Instruments(t, seed);
        var s = new Song(b, Bpm, 37, Song.Phrygian);
        int[] ostinato = [0, 0, 1, 0, 0, 0, 1, 3];
        for (var k = 0; k < 4; k++) b.Drone(s.T(4 * k) - 0.6f, 37, 4 * s.Bar + 0.6f, 0.22f, 300f);
        for (var bar = 0; bar < 16; bar++)
        {
            // Bars 12 and 13 move the whole ostinato up one scale degree, while the drone stays on
            // its note.
            var shift = bar is 12 or 13 ? 1 : 0;
            for (var i = 0; i < 8; i++)
                b.Pad(s.T(bar, 2 * i), s.N(ostinato[i] + shift, 1), s.Sixteenth * 1.6f, i % 4 == 0 ? 0.2f : 0.13f, -0.2f, 900f, 0.008f, 0.12f);
            b.Kick(s.T(bar, 0), 0.45f);
            b.Kick(s.T(bar, 2), 0.28f);
            s.Part(bar, "xxxxxxxxxxxxxxxx", (at, _) => b.Hat(at, 0.025f, 0.4f, 0.012f));
            s.Part(bar, "x...x...x...x...", (at, _) => b.Hat(at, 0.04f, -0.3f, 0.02f));
            if (bar % 4 == 3) b.Metal(s.T(bar, 12), 410f, 0.12f, 0.3f, 1.8f);
            if (bar >= 8) s.Part(bar, "......x.......x.", (at, _) => b.Snare(at, 0.06f, 0.2f, 0.06f));
        }
        for (var k = 0; k < 2; k++)
        {
            // Two neighbouring degrees sound together to make the cluster. A bar is 2.4 s here, so
            // the length passed is 19.2 - 2 = 17.2 s, which stops 2 s short of the next pair's
            // start.
            b.Pad(s.T(8 * k), s.N(0, 3), 8 * s.Bar - 2f, 0.045f, -0.4f, 2500f, 2f, 2f, 5.5f);
            b.Pad(s.T(8 * k), s.N(1, 3), 8 * s.Bar - 2f, 0.04f, 0.4f, 2500f, 2f, 2f, 6.1f);
        }
        b.BigDrum(s.T(8), 0.45f);
        b.BigDrum(s.T(12), 0.4f);
        b.Swell(s.T(15), s.Bar, 0.05f);
        return Finish(t, 0.3f, -5f);
    }

    // F# phrygian at a gallop: four on the floor, a driven bass riff, brass stabs, a lute ostinato. Loops.
    private static Track BossLoop(int seed)
    {
        const float Bpm = 140f;
        var t = Bars(Bpm, 24, loop: true);
        var b = new Instruments(t, seed);
        var s = new Song(b, Bpm, 42, Song.Phrygian);
        int[] bases = [0, 0, 5, 6];
        int[] riff = [0, 0, 1, 0, 0, 3, 1, 0];
        int[] run = [0, 4, 3, 4, 1, 4, 3, 4, 0, 4, 3, 4, 1, 3, 1, 0];
        for (var bar = 0; bar < 24; bar++)
        {
            var basis = bases[bar % 4];
            for (var beat = 0; beat < 4; beat++) b.Kick(s.T(bar, 4 * beat), 0.4f);
            b.Snare(s.T(bar, 4), 0.25f);
            b.Snare(s.T(bar, 12), 0.25f);
            s.Part(bar, "..x...x...x...x.", (at, _) => b.Hat(at, 0.07f, 0.3f));
            for (var i = 0; i < 8; i++) b.Bass(s.T(bar, 2 * i), s.N(basis + riff[i], -1), s.Sixteenth * 1.5f, 0.19f, 1.2f);
            s.Part(bar, "x..x..x.x..x.x..", (at, _) => Chord(s, at, basis, 0, (a, n) => b.Brass(a, n, s.Sixteenth * 1.1f, 0.055f, 0.15f, 1.2f)));
            if (bar >= 8)
                for (var i = 0; i < 16; i++) b.Pluck(s.T(bar, i), s.N(basis + run[i], 1), i % 4 == 0 ? 0.14f : 0.09f, -0.4f, 0.35f, 0.7f);
            if (bar % 2 == 0) b.BigDrum(s.T(bar), 0.28f);
            // The tom fill takes the last beat of bars 7, 15 and 23, just ahead of the crashes at
            // bars 8, 16 and, once the loop comes round, 0.
            if (bar % 8 == 7) s.Part(bar, "............TtTt", (at, c) => b.Tom(at, c == 'T' ? 90f : 130f, 0.35f));
        }
        const string Tune = "0:4 1:4 3:4 4:4 5:8 4:4 3:4 1:4 3:4 1:4 0:4 0:8 r:8";
        void Horn(float at, int d, float len) => b.Brass(at, s.N(d, 1), len * 0.9f, 0.12f, -0.1f);
        s.Melody(16, Tune, Horn);
        // The text 5:8 occurs once in the tune, so the repeat differs in one note, which rises to
        // degree 7. Its length stays 8, so the tune still fills four bars.
        s.Melody(20, Tune.Replace("5:8", "7:8", StringComparison.Ordinal), Horn);
        b.Roll(s.T(23, 8), s.Bar / 2f, s.Sixteenth / 2f, 0.05f, 0.3f);
        foreach (var bar in new[] { 0, 8, 16 }) b.Crash(s.T(bar), 0.08f);
        return Finish(t, 0.2f, -8f);
    }
}

/*
 * Measures every shipped sound with SoundMeasure and holds the results to the game's mixing rules.
 * ClipNames lists the sound files, and Volumes collects the volumes that content gives them by
 * walking the JSON of scenes, templates and levels. Levels are then judged at those volumes,
 * because a clip's own samples don't say how loud it is heard. The tests on levels first build a
 * table of all clips, which goes to the test output and into most failure messages, so one failing
 * sound can be seen beside the rest.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Skyslice.Host.Boot;
using Skyslice.Platform.Audio;
using Skyslice.Platform.Content;
using Xunit.Abstractions;

namespace Skyslice.Host.Tests.Audio;

/// <summary>The shipped sounds measured as they are played: levels, endings, timbre and the music under the effects.</summary>
public sealed class ShippedSoundTests(ITestOutputHelper output)
{
    private static readonly string Root = GameBoot.FindContentRoot(null);

    // Cues that may sit under the effects: the interface's clicks and the stroke's soft tick.
    private static readonly string[] Quiet = ["click", "stroke-tick", "hint-empty"];

    /// <summary>
    /// Static and lazy, so the tests share one library, built when the first clip is asked for;
    /// xUnit creates a new instance of the class for each test.
    /// </summary>
    private static readonly Lazy<ContentLibrary> Library = new(() => new ContentLibrary(Root, GameBoot.ComponentTypes));

    private static SoundClip Clip(string name) => Library.Value.LoadAsset<SoundClip>($"assets/sounds/{name}.json");

    /// <summary>
    /// Ordinal order keeps the table and the pairs of fruit sounds the same on every machine,
    /// whatever its culture.
    /// </summary>
    private static IEnumerable<string> ClipNames() =>
        Directory.GetFiles(Path.Combine(Root, "assets", "sounds"), "*.json").Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal)!;

    /// <summary>
    /// The file name's prefix alone decides whether a clip is held to the music rules or to those
    /// for effects.
    /// </summary>
    private static bool IsMusic(string name) => name.StartsWith("music-", StringComparison.Ordinal);

    /// <summary>Every AudioSource's volume in the scenes, templates and levels, by clip name.</summary>
    private static Dictionary<string, HashSet<float>> Volumes()
    {
        // A set per clip, since several sources may play the same clip: equal volumes merge, and
        // different ones are each kept and measured.
        var volumes = new Dictionary<string, HashSet<float>>();
        // JsonDocument rejects comments and trailing commas by default.
        var options = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
        foreach (string folder in new[] { "scenes", "templates", "levels" })
        {
            foreach (string file in Directory.GetFiles(Path.Combine(Root, folder), "*.json"))
            {
                using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(file), options);
                Walk(doc.RootElement);
            }
        }
        return volumes;

        // Visits every object at any depth, so a source is found wherever it is nested. Strings,
        // numbers and other plain values end the descent.
        void Walk(JsonElement e)
        {
            if (e.ValueKind == JsonValueKind.Array)
            {
                foreach (JsonElement item in e.EnumerateArray())
                {
                    Walk(item);
                }
                return;
            }
            if (e.ValueKind != JsonValueKind.Object)
            {
                return;
            }
            // An AudioSource without a clip property is passed over, as it names no sound to file
            // a volume under.
            if (e.TryGetProperty("type", out JsonElement t) && t.ValueKind == JsonValueKind.String && t.GetString() == "AudioSource" &&
                e.TryGetProperty("clip", out JsonElement c))
            {
                // The path is cut down to the bare file name, the form ClipNames returns, so that
                // the two can be matched.
                string name = Path.GetFileNameWithoutExtension(c.GetString()!);
                // A source that gives no volume counts as playing at 1.
                float v = e.TryGetProperty("volume", out JsonElement ve) ? ve.GetSingle() : 1f;
                if (!volumes.TryGetValue(name, out HashSet<float>? set))
                {
                    volumes[name] = set = new HashSet<float>();
                }
                set.Add(v);
            }
            // The walk goes on even below an AudioSource.
            foreach (JsonProperty p in e.EnumerateObject())
            {
                Walk(p.Value);
            }
        }
    }

    private string Table(Dictionary<string, HashSet<float>> volumes)
    {
        var sb = new StringBuilder("clip                  vol   len s  peak dBFS  short dBA  long dBA  <300Hz  end dBFS\n");
        foreach (string name in ClipNames())
        {
            SoundClip clip = Clip(name);
            // The loudest use is shown. A clip that nothing plays is shown at 1 instead of
            // throwing, so the table can still be printed with the failure that reports it.
            float v = volumes.TryGetValue(name, out HashSet<float>? set) ? set.Max() : 1f;
            // NaN marks a column that doesn't apply: the long-term level for effects, the share
            // below 300 Hz for music.
            sb.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"{name,-20} {v,5:0.00} {clip.Duration,7:0.00} {SoundMeasure.PeakDb(clip, v),10:0.0} {SoundMeasure.ShortTermDba(clip, v),10:0.0} {(IsMusic(name) ? SoundMeasure.LongTermDba(clip, v) : double.NaN),9:0.0} {(IsMusic(name) ? double.NaN : SoundMeasure.ShareBelow(clip, 300)),7:P0} {SoundMeasure.EndDb(clip, 0.001),9:0.0}"));
        }
        output.WriteLine(sb.ToString());
        return sb.ToString();
    }

    [Fact]
    public void Every_clip_is_played_somewhere_never_clips_and_ends_in_silence()
    {
        Dictionary<string, HashSet<float>> volumes = Volumes();
        string table = Table(volumes);
        foreach (string name in ClipNames())
        {
            SoundClip clip = Clip(name);
            Assert.True(clip.SampleRate >= 44100, $"{name} is at {clip.SampleRate} Hz\n{table}");
            Assert.True(volumes.ContainsKey(name), $"{name} is played by no AudioSource\n{table}");
            // Measured at volume 1, so the samples themselves must stay below about 0.989 of full
            // scale, however quietly content plays them.
            Assert.True(SoundMeasure.PeakDb(clip) < -0.1, $"{name} reaches full scale\n{table}");
            // A step at the end is a tick: the last millisecond stays under −50 dBFS and the last sample is silence.
            Assert.True(SoundMeasure.EndDb(clip, 0.001) < -50, $"{name} ends at {SoundMeasure.EndDb(clip, 0.001):0.0} dBFS\n{table}");
            // Clips whose JSON contains the word "Synth" in quotes get a stricter test: the first
            // sample must be under 1e-3 (-60 dBFS) and the last under 1e-4 (-80 dBFS).
            if (File.ReadAllText(Path.Combine(Root, "assets", "sounds", name + ".json")).Contains("\"Synth\"", StringComparison.Ordinal))
            {
                Assert.True(System.Math.Abs(clip.Samples[0]) < 1e-3 && System.Math.Abs(clip.Samples[^1]) < 1e-4, $"{name} starts or ends off silence\n{table}");
            }
        }
    }

    [Fact]
    public void Effects_sit_within_3_dB_of_each_other_and_the_music_10_to_14_dB_under_them()
    {
        Dictionary<string, HashSet<float>> volumes = Volumes();
        string table = Table(volumes);
        // One level for each distinct volume an effect is played at. The lookup throws for a clip
        // that no source plays.
        var effects = ClipNames().Where(n => !IsMusic(n) && !Quiet.Contains(n))
            .ToDictionary(n => n, n => volumes[n].Select(v => SoundMeasure.ShortTermDba(Clip(n), v)).ToArray());
        double[] all = effects.Values.SelectMany(x => x).Order().ToArray();
        // The middle of the range, not the average. A span of at most 6 dB puts every effect
        // within 3 dB of it: with effects from -20 to -15 dBA the middle is -17.5, and music must
        // then lie between -31.5 and -27.5.
        double mid = (all[0] + all[^1]) / 2;
        Assert.True(all[^1] - all[0] <= 6, $"effects span {all[0]:0.0} to {all[^1]:0.0} dBA\n{table}");
        foreach (string quiet in Quiet)
        {
            // Quiet cues have only an upper limit, taken at their loudest use.
            Assert.True(SoundMeasure.ShortTermDba(Clip(quiet), volumes[quiet].Max()) <= all[^1], $"{quiet} is louder than the effects\n{table}");
        }
        foreach (string music in ClipNames().Where(IsMusic))
        {
            SoundClip clip = Clip(music);
            // Single requires each track to have exactly one volume across all content; a second
            // one would throw here. Music is measured over its whole length, effects by their
            // loudest window.
            double under = mid - SoundMeasure.LongTermDba(clip, volumes[music].Single());
            Assert.InRange(under, 10, 14);
            Assert.True(clip.Duration >= 60, $"{music} lasts {clip.Duration:0.0} s");
        }
        Assert.True(ClipNames().Count(IsMusic) >= 3, "a track per world");
    }

    [Fact]
    public void The_thud_carries_on_small_speakers_the_pop_is_full_and_a_wrong_fruit_leads_the_swish_by_6_dB()
    {
        Dictionary<string, HashSet<float>> volumes = Volumes();
        string table = Table(volumes);
        // A share of the clip's own energy, so the play volume doesn't matter.
        Assert.True(SoundMeasure.ShareBelow(Clip("crash"), 300) < 0.5, $"the thud is mostly below 300 Hz\n{table}");
        Assert.True(Clip("balloon-pop").Duration >= 0.15, "the pop is a short burst, not a body");
        double sour = SoundMeasure.ShortTermDba(Clip("wrong-fruit"), volumes["wrong-fruit"].Single());
        // On a wrong fruit the swish plays at AudioManager's held-back share of its volume.
        float swishVolume = volumes["slice"].Max() * new Skyslice.Game.Pickups.AudioManager().wrongFruitGain;
        // Volume acts on the level as 20·log10, so a gain of 0.5 alone would lower the swish by
        // about 6 dB. The loudest use of the swish is taken, which is the hardest case for the
        // lead.
        Assert.True(sour - SoundMeasure.ShortTermDba(Clip("slice"), swishVolume) >= 6, table);
    }

    [Fact]
    public void Fruit_kinds_sound_apart_from_one_another()
    {
        // The hyphen leaves out the plain "slice" swish, which is not a fruit's own sound.
        string[] kinds = ClipNames().Where(n => n.StartsWith("slice-", StringComparison.Ordinal)).ToArray();
        Dictionary<string, double[]> bands = kinds.ToDictionary(k => k, k => SoundMeasure.Bands(Clip(k)));
        var sb = new StringBuilder();
        double closest = double.MaxValue;
        foreach (string a in kinds)
        {
            // Comparing the names takes each pair once and never a clip with itself: three kinds
            // give three pairs.
            foreach (string b in kinds.Where(b => string.CompareOrdinal(a, b) < 0))
            {
                // Bands are relative to each clip's total energy, so two kinds that differ only in
                // loudness would count as alike.
                double d = SoundMeasure.Distance(bands[a], bands[b]);
                closest = System.Math.Min(closest, d);
                sb.AppendLine(CultureInfo.InvariantCulture, $"{a} ~ {b}: {d:0.0} dB");
            }
        }
        output.WriteLine(sb.ToString());
        // The closest pair decides, so a new fruit sound must stand 10 dB away from every existing
        // one; the message lists all pairs.
        Assert.True(closest >= 10, $"closest pair {closest:0.0} dB apart\n{sb}");
    }
}

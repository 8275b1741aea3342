using System.Globalization;
using System.Text;
using Moonshell.Engine.Skeletons;

namespace Moonshell.Engine.Tests.Skeletons;

// A skeleton remembers where each timeline's key search ended and which attachment a slot showed before;
// whatever order the times come in, and across skin changes, the pose must be the one a fresh skeleton gets.
[Collection("Engine")]
public class SkeletonSamplingTests
{
    // One bone turned by 40 keys at uneven times, with two keys at one time and stepped keys among them.
    private static readonly (float Time, float Angle, bool Stepped)[] Keys = MakeKeys();

    private static (float, float, bool)[] MakeKeys()
    {
        var keys = new (float, float, bool)[40];
        float time = 0f;
        for (int i = 0; i < keys.Length; i++)
        {
            time += i == 20 ? 0f : 0.01f + (i % 7) * 0.013f;
            keys[i] = (time, (i % 3) * 40 - i, i % 5 == 3);
        }
        return keys;
    }

    private static string LongTimeline()
    {
        string keys = string.Join(", ", Keys.Select(k => string.Create(CultureInfo.InvariantCulture,
            $"{{\"time\": {k.Time:R}, \"angle\": {k.Angle:R}{(k.Stepped ? ", \"curve\": \"stepped\"" : "")}}}")));
        return """
            {"atlas": {"asset": "Skeletons/hero.spriteatlas"}, "bones": [{"name": "root"}, {"name": "arm", "parent": "root", "x": 5}],
             "slots": [], "skins": [],
             "animations": [{"name": "swing", "bones": {"arm": {"rotate": [
            """ + keys + "]}}}]}";
    }

    // The angle the keys give at a time: the first before them, the last after, else the key at or before
    // the time (the later of two at one time), held when stepped, else in a line to the next.
    private static float Expected(float time)
    {
        if (time <= Keys[0].Time)
            return Keys[0].Angle;
        int k = Array.FindLastIndex(Keys, key => key.Time <= time);
        if (k == Keys.Length - 1 || Keys[k].Stepped)
            return Keys[k].Angle;
        float f = (time - Keys[k].Time) / (Keys[k + 1].Time - Keys[k].Time);
        return Keys[k].Angle + (Keys[k + 1].Angle - Keys[k].Angle) * f;
    }

    private static float Rotation(Skeleton skeleton, SkeletonClip clip, float time)
    {
        skeleton.SetToSetupPose();
        clip.Apply(skeleton, time);
        return skeleton.bones[1].rotation;
    }

    [Fact]
    public void A_long_timeline_sampled_forwards_backwards_and_by_jumps_poses_as_a_fresh_skeleton_does()
    {
        SkeletonData data = SkeletonFixture.Data(LongTimeline());
        SkeletonClip clip = data.FindAnimation("swing")!;
        var times = new List<float>();
        for (float t = -0.1f; t < clip.duration + 0.1f; t += 1f / 60f)
            times.Add(t);                                                  // forwards, a frame at a time
        for (float t = clip.duration; t > 0f; t -= 0.037f)
            times.Add(t);                                                  // backwards
        times.AddRange([0.5f, 0.02f, 2.0f, 0.9f, 0.9f, 0.01f, clip.duration, 0f]); // jumps, repeats, the ends
        var reused = new Skeleton(data);
        foreach (float t in times)
        {
            float fresh = Rotation(new Skeleton(data), clip, t), again = Rotation(reused, clip, t);
            Assert.Equal(fresh, again);
            Assert.True(MathF.Abs(Expected(t) - again) < 1e-3f, $"at {t}: expected {Expected(t)}, got {again}");
        }
    }

    [Fact]
    public void An_attachment_swapped_in_by_keys_every_frame_follows_a_skin_change()
    {
        const string json = """
            {"atlas": {"asset": "Skeletons/hero.spriteatlas"}, "bones": [{"name": "root"}],
             "slots": [{"name": "head", "bone": "root", "attachment": "head"}],
             "skins": [{"name": "red", "attachments": {"head": {"head": {"region": "head-red"}, "hat": {"region": "body"}}}},
                       {"name": "blue", "attachments": {"head": {"head": {"region": "head-blue"}, "hat": {"region": "arm"}}}}],
             "animations": [{"name": "nod", "slots": {"head": {"attachment": [{"time": 0, "name": "head"}, {"time": 0.5, "name": "hat"}]}}}]}
            """;
        SkeletonData data = SkeletonFixture.Data(json);
        SkeletonClip nod = data.FindAnimation("nod")!;
        var skeleton = new Skeleton(data);
        string? Shown(float time)
        {
            skeleton.SetToSetupPose();
            nod.Apply(skeleton, time);
            return skeleton.slots[0].attachment?.regionName;
        }
        skeleton.SetSkin("red");
        Assert.Equal(["head-red", "body", "body"], new[] { Shown(0f), Shown(0.6f), Shown(0.7f) });
        skeleton.SetSkin("blue");
        skeleton.SetToSetupPose();   // back to the setup attachment the red skin showed a frame ago
        Assert.Equal("head-blue", skeleton.slots[0].attachment?.regionName);
        Assert.Equal(["arm", "head-blue", "arm", "head-blue"], new[] { Shown(0.6f), Shown(0.1f), Shown(0.7f), Shown(0f) });
    }
}

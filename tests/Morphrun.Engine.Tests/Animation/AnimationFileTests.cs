/*
 * Checks the parser that turns clip and chart JSON into PoseClip and StateChart objects, working
 * on bytes in memory, so it needs no host or resource folder. Three tests parse good text and
 * inspect the result; two theories feed one broken text per row and read the exception's message.
 * That message must start with the file name passed as the first argument and then name the fault,
 * mostly with the path of the field. Charts also take a function that resolves a clip path,
 * supplied here as a lambda.
 */
using System.Numerics;
using System.Text;
using Morphrun.Engine.Animation;

namespace Morphrun.Engine.Tests.Animation;

public sealed class AnimationFileTests
{
    private static byte[] B(string s) => Encoding.UTF8.GetBytes(s);

    [Fact]
    public void A_clip_file_reads_keys_events_and_settings()
    {
        // The position keys and the events stand out of time order in the text, so the checks on
        // their order below hold only if the parser sorts both by time.
        var clip = AnimationFiles.ParseClip("anim/wave.clip.json", B("""
        {
          // comments and trailing commas are fine
          "loop": true, "blend": "smooth",
          "parts": {
            "Arm": { "position": [[0.5, 1,2,3], [0, 0,0,0]], "rotation": [[0, 0,90,0], [1, 0,0,0,1]], "scale": [[0, 2]] },
          },
          "events": [{ "time": 0.8, "name": "b" }, { "time": 0.2, "name": "a" }],
        }
        """));
        Assert.Equal("anim/wave.clip.json", clip.Name);
        Assert.True(clip.Loop);
        Assert.Equal(KeyBlend.Smooth, clip.Blend);
        // The text gives no length, so it comes from the keys: the last one is the rotation key at
        // 1.
        Assert.Equal(1f, clip.Length);
        var arm = Assert.Single(clip.Tracks);
        Assert.Equal([0f, 0.5f], arm.Positions.Select(k => k.Time));
        // Three numbers after the time are Euler angles in degrees. The comparison has a tolerance
        // because the angle is read back from the stored rotation.
        Assert.Equal(90f, MathUtil.ToEuler(arm.Rotations[0].Value).Y, 3);
        // A single number after the time is a uniform scale, so [0, 2] gives (2, 2, 2).
        Assert.Equal(new Vector3(2f), arm.Scales[0].Value);
        Assert.Equal(["a", "b"], clip.Events.Select(e => e.Name));
    }

    [Fact]
    public void Smooth_keys_ease_where_linear_keys_do_not()
    {
        // Both clips share this body, so the blend setting is their only difference in content.
        const string body = "\"parts\": { \"P\": { \"position\": [[0, 0,0,0], [1, 1,0,0]] } }";
        var linear = AnimationFiles.ParseClip("l", B("{" + body + "}"));
        var smooth = AnimationFiles.ParseClip("s", B("{\"blend\": \"smooth\", " + body + "}"));
        var keys = linear.Tracks[0].Positions;
        Assert.Equal(0.25f, linear.Sample(keys, 0.25f).X, 4);
        // Easing starts slowly, so a quarter of the way in the value lies below the linear 0.25,
        // and the two meet again at 0.5. Just the inequality is checked, which leaves the exact
        // curve open.
        Assert.True(smooth.Sample(smooth.Tracks[0].Positions, 0.25f).X < 0.25f);
        Assert.Equal(0.5f, smooth.Sample(smooth.Tracks[0].Positions, 0.5f).X, 4);
        // Time 3 lies past the last key at 1, where the last key's value is held.
        Assert.Equal(1f, smooth.Sample(smooth.Tracks[0].Positions, 3f).X);
    }

    [Fact]
    public void A_chart_finds_clips_by_path()
    {
        var run = new PoseClip { Name = "anim/run", Loop = true };
        var chart = AnimationFiles.ParseChart("boy.controller.json", B("""
        { "layers": [ { "states": { "run": { "clip": "anim/run", "speed": 1.5 } },
                        "transitions": [{ "from": "*", "trigger": "run", "to": "run", "fade": 0.25 }] } ] }
        """), path => path == "anim/run" ? run : null);
        var layer = Assert.Single(chart.Layers);
        // The layer names no default, so its one state takes that place.
        Assert.Same(run, layer.Default!.Clip);
        // The state's JSON says nothing about looping; the value matches the clip's own setting.
        Assert.True(layer.Default.Loop);
        Assert.Equal(1.5f, layer.Default.Speed);
        var t = Assert.Single(layer.Transitions);
        // A "from" of "*" is stored as null, which stands for any state.
        Assert.Null(t.From);
        Assert.Equal(0.25f, t.FadeSeconds);
    }

    [Theory]
    [InlineData("{ \"loop\": tru }", "not valid JSON")]
    [InlineData("{ \"looping\": true }", "unknown key \"looping\"")]
    [InlineData("{ \"parts\": { \"A\": { \"position\": [[0, 1, 2]] } } }", "parts.A.position[0]: a key needs a time and 3 numbers")]
    [InlineData("{ \"parts\": { \"A\": { \"rotation\": [[0, 1, 2, \"x\"]] } } }", "parts.A.rotation[0]: expected a number")]
    [InlineData("{ \"parts\": { \"A\": { \"scale\": [] } } }", "parts.A.scale: needs at least one key")]
    [InlineData("{ \"events\": [{ \"time\": 1 }] }", "events[0]: an event needs \"time\" and \"name\"")]
    [InlineData("{ \"blend\": \"cubic\" }", "\"cubic\" is neither")]
    [InlineData("[1, 2]", "expected an object, found an array")]
    public void Clip_errors_name_the_file_and_the_fault(string json, string fault)
    {
        // Each row breaks one rule. The position row, for example, holds [0, 1, 2], a time and two
        // numbers, which is one number short.
        var e = Assert.Throws<AnimationFileException>(() => AnimationFiles.ParseClip("anim/bad.clip.json", B(json)));
        Assert.StartsWith("anim/bad.clip.json: ", e.Message);
        Assert.Contains(fault, e.Message);
    }

    [Theory]
    [InlineData("{ }", "a chart needs \"layers\"")]
    [InlineData("{ \"layers\": [] }", "a chart needs at least one layer")]
    [InlineData("{ \"layers\": [{ \"states\": { \"a\": { \"clip\": \"nowhere\" } } }] }", "layers[0].states.a.clip: clip \"nowhere\" not found")]
    [InlineData("{ \"layers\": [{ \"states\": { \"a\": { } } }] }", "layers[0].states.a: a state needs a \"clip\"")]
    [InlineData("{ \"layers\": [{ \"default\": \"b\", \"states\": { \"a\": { \"clip\": {} } } }] }", "layers[0].default: no state \"b\"")]
    [InlineData("{ \"layers\": [{ \"states\": { \"a\": { \"clip\": {} } }, \"transitions\": [{ \"from\": \"*\", \"to\": \"b\", \"trigger\": \"t\" }] }] }", "transitions[0].to: no state \"b\"")]
    [InlineData("{ \"layers\": [{ \"states\": { \"a\": { \"clip\": {} } }, \"transitions\": [{ \"from\": \"a\", \"to\": \"a\" }] }] }", "either a \"trigger\" or \"atEnd\"")]
    [InlineData("{ \"layers\": [{ \"states\": { \"a\": { \"clip\": {} } }, \"transitions\": [{ \"to\": \"a\", \"trigger\": \"t\" }] }] }", "needs \"from\"")]
    [InlineData("{ \"layers\": [{ \"states\": { \"a\": { \"clip\": {}, \"speed\": \"fast\" } } }] }", "layers[0].states.a.speed: expected a number, found \"fast\"")]
    public void Chart_errors_name_the_file_and_the_fault(string json, string fault)
    {
        // This resolver finds no clip, so a path such as "nowhere" fails, while an inline clip
        // object needs no lookup. That lets the rows with "clip": {} get as far as the checks on
        // defaults, transitions and speed.
        var e = Assert.Throws<AnimationFileException>(() => AnimationFiles.ParseChart("boy.controller.json", B(json), _ => null));
        Assert.StartsWith("boy.controller.json: ", e.Message);
        Assert.Contains(fault, e.Message);
    }
}

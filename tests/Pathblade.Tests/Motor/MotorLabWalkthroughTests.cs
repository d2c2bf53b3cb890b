/*
 * Replays the key script stored with the game's content against the MotorLab scene and records
 * which features the hero was seen using. ReadAutoplay turns the script's times into frame
 * numbers, and the test feeds the keys in, steps the runtime and inspects the hero after each
 * step. At the end the sightings must match the expected list, and the hero must stand blocked at
 * the wall, turned to 180 degrees.
 */
using System.Globalization;
using Pathblade.Motor;
using Pathblade.Runtime;

namespace Pathblade.Tests.Motor;

// The lab's autoplay walks the hero through every feature of the scene; the window's screenshots rely on it.
public class MotorLabWalkthroughTests
{
    static List<(int frame, bool down, Key key)> ReadAutoplay(string path)
    {
        var events = new List<(int, bool, Key)>();
        foreach (var line in File.ReadAllLines(path))
        {
            var p = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // Blank lines and others without exactly three parts are skipped; a line with three
            // parts must parse, or the test throws.
            if (p.Length != 3) continue;
            float t = float.Parse(p[0], CultureInfo.InvariantCulture);
            // Rounding matters because the division may land just under a whole number: 28.9999
            // must become frame 29, not 28. A second word other than "down" counts as a release.
            events.Add(((int)MathF.Round(t / 0.02f), p[1] == "down", Enum.Parse<Key>(p[2])));
        }
        return events;
    }

    [Fact]
    public void The_autoplay_runs_pushes_slides_rides_turns_and_reaches_the_wall()
    {
        Log.ToConsole = false;
        var rt = new GameRuntime();
        Assert.True(rt.LoadSceneNow("MotorLab"), string.Join("\n", rt.SceneErrors));
        var events = ReadAutoplay(Path.Combine(rt.Content.Root, "autoplay", "MotorLab.txt"));
        var hero = rt.FindWithTag("Player")!.GetComponent<CharacterMotor>()!;
        var platform = hero.GetComponent<CharacterPlatform>()!;

        var seen = new HashSet<string>();
        // 1450 frames of 0.02 s make 29 s of play.
        for (int frame = 0; frame < 1450; frame++)
        {
            // Keys are set before the step, so the frame they are meant for already sees them.
            foreach (var e in events)
                if (e.frame == frame) rt.Input.SetKey(e.key, e.down);
            rt.Step(0.02f);
            var p = hero.Transform.Position;
            if (hero.IsPushing) seen.Add("pushed the crate");
            if (!hero.IsGrounded && p.Y > 2f && p.X < 10f) seen.Add("jumped over the step");
            if (platform._platform?.Name == "Idle Enemy" && !hero.IsGrounded) seen.Add("stood on the enemy");
            if (hero._isSliding && platform._platform?.Name == "Slope 45") seen.Add("slid down the 45 degree slope");
            if (platform._platform?.Name == "Lift" && p.Y > 2.5f) seen.Add("rode the lift up");
            if (platform._platform?.Name == "Sideways Platform" && p.X > 59f) seen.Add("rode the moving ledge");
            if (hero._isSecondJumping) seen.Add("double jumped");
            if (hero.Angle == 180f && hero.IsDashing) seen.Add("dashed after the turn");
        }

        var expected = new[]
        {
            "jumped over the step", "pushed the crate", "stood on the enemy", "slid down the 45 degree slope",
            "rode the lift up", "rode the moving ledge", "double jumped", "dashed after the turn",
        };
        // Both sides are sorted because a set has no order of its own: this proves that each
        // feature was seen, not in which sequence.
        Assert.Equal(expected.Order(StringComparer.Ordinal), seen.Order(StringComparer.Ordinal));
        Assert.Equal(180f, hero.Angle);
        Assert.True(hero.IsBlocked);
        Assert.InRange(hero.Transform.Position.Z, -19.8f, -19f);
        Assert.Same(hero, Characters.MainPlayer.Motor);
    }
}

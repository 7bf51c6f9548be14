/*
 * Plays a small text rig through PartAnimator and checks the result on the placements of its bones
 * and slots. The test class is built anew for each test, so each begins with a fresh TestScene and
 * an animator that holds the parsed rig but plays nothing. A test then starts or queues
 * animations, advances time frame by frame through Seconds, and reads bone angles, slot parts and
 * the current animation back. Expected values are sums of the rig's setup pose and the keyed
 * offset at the reached time. The last tests leave the shared animator aside: one loads a rig out
 * of bundles written to disk, the other feeds RigParser broken text.
 */
namespace Plinkaboo.Engine.Tests;

public class PartAnimatorTests : IDisposable
{
    /// <summary>
    /// Many expected numbers below come from this text, so a changed value here has to be followed
    /// through the asserts. The arm rests at 10 degrees, and rotate keys add to that: standby1
    /// peaks at 10 + 30 = 40, pose2 holds 10 + 90 = 100.
    /// </summary>
    const string Creature = """
        rig creature
        parts assets/sprite/gallery
        mix 0          # the tests switch cleanly; crossfading has its own test
        bone body
        bone head parent=body y=1
        bone arm parent=body x=0.5 rotate=10 scale=2
        slot face bone=head order=3
          part eyes_open pivot=0.5,0.5
          part eyes_closed
        slot hand bone=arm

        animation standby1 length=1
          rotate arm 0:0 0.5:30 1:0
          attach face 0:eyes_open 0.8:eyes_closed 0.9:eyes_open
        animation standby2 length=2
          rotate arm 0:0 1:-20 2:0
        animation pose1
          translate body 0:0,0 0.5:0,1:outquad 1:0,0
          scale head 0:1 0.5:1.5,0.5
          order face 0:-1
          attach face 0:none
        animation pose2 length=0.5
          rotate arm 0:90
        """;

    readonly TestScene scene = new();
    readonly PartAnimator anim;

    public PartAnimatorTests()
    {
        anim = new Node("Creature").Attach<PartAnimator>();
        anim.rig = RigParser.Parse(Creature);
    }

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// Fails the test with the bone's name when the rig has no such bone, instead of a bare null
    /// error later.
    /// </summary>
    Placement Bone(string name) => anim.FindBone(name).Required($"bone {name}");
    float ArmAngle => Bone("arm").localAngles.Z;
    /// <summary>
    /// Each argument is one frame of that length, not a total: Seconds(0.3f, 0.3f) runs two frames
    /// and ends 0.6 s later.
    /// </summary>
    void Seconds(params float[] frames)
    {
        foreach (var f in frames) scene.Host.StepTime(f);
    }

    [Fact]
    public void BonesFollowTheRigsHierarchyInItsSetupPose()
    {
        scene.Step();
        var arm = Bone("arm");
        Assert.Same(anim.placement, Bone("body").parent);
        Assert.Same(Bone("body"), arm.parent);
        Assert.Same(Bone("head"), anim.placement.FindPath("body/head/face").Required().parent);
        Assert.Equal(new Vector3(0.5f, 0, 0), arm.localPosition);
        Assert.Equal(10, arm.localAngles.Z);
        // A single scale number applies to x and y and leaves z at 1.
        Assert.Equal(new Vector3(2, 2, 1), arm.localScale);
        Assert.Equal("eyes_open", anim.SlotPart("face"));
        Assert.Equal(3, anim.SlotOrder("face"));
        Assert.Null(anim.CurrentAnimationName);
    }

    [Fact]
    public void KeysAreRelativeToTheSetupPoseAndEasedIntoTheirValues()
    {
        anim.StartAnimation("pose1", false);
        // A quarter second is half way from the key at 0 to the key at 0.5, for both the body's
        // translation and the head's scale.
        Seconds(0.25f);
        // outquad at half way: 0.75 of the way to 1.
        Assert.Equal(0.75f, Bone("body").localPosition.Y, 4);
        Assert.Equal(1, Bone("head").localPosition.Y); // untouched channel keeps its setup value
        // The scale keys have no ease, so half way is linear: 1 + 0.5 / 2 = 1.25 and 1 - 0.5 / 2 =
        // 0.75.
        Assert.Equal(new Vector3(1.25f, 0.75f, 1), Bone("head").localScale);
        // The key "none" at time 0 empties the slot, which reads back as null.
        Assert.Null(anim.SlotPart("face"));
        Assert.Equal(-1, anim.SlotOrder("face"));

        anim.StartAnimation("standby1", true);
        Seconds(0.25f);
        // Setup angle plus half of the 30 degrees keyed at 0.5 s.
        Assert.Equal(10 + 15, ArmAngle, 3);
        Assert.Equal(Vector3.Zero, Bone("body").localPosition); // bones the new animation does not key return to setup
        Assert.Equal(3, anim.SlotOrder("face"));
        // Brings the animation to 0.85 s, between the attach keys at 0.8 and 0.9. Parts are not
        // blended: the last key passed decides.
        Seconds(0.3f, 0.3f);
        Assert.Equal("eyes_closed", anim.SlotPart("face"));
        Seconds(0.1f);
        Assert.Equal("eyes_open", anim.SlotPart("face"));
    }

    [Fact]
    public void LoopingWrapsAndOnceHoldsItsLastPose()
    {
        anim.StartAnimation("standby1", true);
        Seconds(0.3f, 0.3f, 0.3f, 0.3f, 0.3f); // 1.5 s: half way through the second loop
        // 1.5 s wraps to 0.5 s in a one-second loop, exactly on the 30 degree key.
        Assert.Equal(10 + 30, ArmAngle, 3);
        Assert.False(anim.IsComplete);

        anim.StartAnimation("pose2", false);
        Assert.Equal(100, ArmAngle, 3); // set shows its first pose at once
        // 0.6 s passes the 0.5 s length. A finished animation stays the current one and keeps its
        // pose, so the name and angle below still hold.
        Seconds(0.3f, 0.3f);
        Assert.True(anim.IsComplete);
        Assert.Equal("pose2", anim.CurrentAnimationName);
        Assert.Equal(100, ArmAngle, 3);
    }

    [Fact]
    public void APoseQueuedBehindItsStandbyTakesOverWhereThePoseEnds()
    {
        // What a character does when a key sounds: the pose once, then a standby again.
        anim.StartAnimation("standby1", true);
        Seconds(0.2f);
        anim.StartAnimation("pose1", false);
        anim.QueueAnimation("standby2", true);
        // Only waiting animations count; pose1, already playing, is not among them.
        Assert.Equal(1, anim.QueuedCount);
        // 0.9 s in total, just short of the pose's one-second end.
        Seconds(0.3f, 0.3f, 0.3f);
        Assert.Equal("pose1", anim.CurrentAnimationName);
        Seconds(0.3f); // 1.2 s: the pose ended at 1.0, the standby has run 0.2 s of its own
        Assert.Equal("standby2", anim.CurrentAnimationName);
        Assert.True(anim.CurrentLoops);
        Assert.Equal(0.2f, anim.CurrentTime, 4);
        // standby2 goes from 0 to -20 in its first second, so 0.2 s into it the arm has turned by
        // -4.
        Assert.Equal(10 - 4, ArmAngle, 3);
        Assert.Equal(0, anim.QueuedCount);
    }

    [Fact]
    public void AnAnimationQueuedBehindALoopStartsAtTheEndOfThatLoop()
    {
        anim.StartAnimation("standby1", true);
        Seconds(0.3f, 0.3f, 0.3f, 0.3f); // 1.2 s, in the second loop
        anim.QueueAnimation("pose2", false);
        // 1.8 s in total: still inside the second loop, which ends at 2.0. The queued pose waits
        // for that end rather than cutting in.
        Seconds(0.3f, 0.3f);
        Assert.Equal("standby1", anim.CurrentAnimationName);
        Seconds(0.3f); // 2.1 s
        Assert.Equal("pose2", anim.CurrentAnimationName);
        // The 0.1 s by which the frame overshot the loop's end is carried into the next animation,
        // so timing does not drift with frame length.
        Assert.Equal(0.1f, anim.CurrentTime, 4);
    }

    [Fact]
    public void QueuedAnimationsPlayInTurnAndOneQueuedAfterTheEndStartsFromItsBeginning()
    {
        // The egg: its shake twice, then, later, its crack.
        anim.StartAnimation("pose2", false);
        anim.QueueAnimation("pose2", false);
        // 0.6 s: the first pose2 ended at 0.5 and the second has run for 0.1. Both have the same
        // name, so the time is what shows that the change took place.
        Seconds(0.3f, 0.3f);
        Assert.Equal("pose2", anim.CurrentAnimationName);
        Assert.Equal(0.1f, anim.CurrentTime, 4);
        Seconds(0.3f, 0.3f, 0.3f); // long finished, holding
        Assert.True(anim.IsComplete);
        anim.QueueAnimation("standby1", false, 0);
        Seconds(0.25f);
        Assert.Equal("standby1", anim.CurrentAnimationName);
        // Only the time since queueing counts. The half second the finished pose2 was held is not
        // carried over, unlike the overshoot of a change made during play.
        Assert.Equal(0.25f, anim.CurrentTime, 4);
        Assert.Equal(10 + 15, ArmAngle, 3);
    }

    [Fact]
    public void SetDropsTheQueueAndQueueWithNothingPlayingStartsAtOnce()
    {
        anim.QueueAnimation("standby2", true);
        // Checked before any frame is stepped: with nothing playing, the queue call itself starts
        // the animation.
        Assert.Equal("standby2", anim.CurrentAnimationName);
        anim.QueueAnimation("pose1", false);
        anim.StartAnimation("standby1", true);
        Assert.Equal(0, anim.QueuedCount);
        // 2.1 s covers two ends of the one-second loop, where a pose1 left in the queue would have
        // taken over.
        Seconds(0.3f, 0.3f, 0.3f, 0.3f, 0.3f, 0.3f, 0.3f);
        Assert.Equal("standby1", anim.CurrentAnimationName);
    }

    [Fact]
    public void UnknownNamesAreLoggedAndTheCurrentAnimationPlaysOn()
    {
        anim.StartAnimation("standby1", true);
        Seconds(0.25f);
        // A refused call returns false and changes nothing: not the current animation, its time,
        // or the queue. A null name is refused the same way.
        Assert.False(anim.StartAnimation("dance", true));
        Assert.False(anim.QueueAnimation("pose9", false));
        Assert.False(anim.StartAnimation(null, false));
        Assert.Equal("standby1", anim.CurrentAnimationName);
        Assert.Equal(0, anim.QueuedCount);
        Seconds(0.25f);
        // 0.5 s in total reaches the 30 degree key, which proves that the failed calls did not
        // restart standby1.
        Assert.Equal(40, ArmAngle, 3);
        Assert.True(scene.Host.Log.Contains(LogLevel.Warning, "no animation \"dance\""));
        Assert.True(scene.Host.Log.Contains(LogLevel.Warning, "no animation \"pose9\""));
    }

    [Fact]
    public void WithAMixTimeANewAnimationCrossfadesInAndWithoutOneItSnaps()
    {
        // The replacement depends on the exact text "mix 0 " in the rig. If that line is reworded,
        // Replace finds nothing and the rig silently keeps its mix of zero.
        anim.rig = RigParser.Parse(Creature.Replace("mix 0 ", "mix 0.2 "));
        anim.StartAnimation("pose2", true); // arm at 100
        Seconds(0.1f);
        anim.StartAnimation("standby1", true); // arm to 10 + 0 at its start
        // At the start of the mix the old pose still has full weight, so the angle does not jump.
        Assert.Equal(100, ArmAngle, 3);
        Seconds(0.1f);
        // Half way through the mix: between pose2's 100 and standby1's 16 at 0.1 s.
        Assert.Equal((100 + 16) / 2f, ArmAngle, 3);
        // 0.25 s after the start, past the 0.2 s mix, only standby1 counts: 10 + 15 = 25.
        Seconds(0.15f);
        Assert.Equal(10 + 30 * 0.25f / 0.5f, ArmAngle, 3);
    }

    [Fact]
    public void AnotherRigStartsFromItsSetupPoseAndTakesItsOwnAnimations()
    {
        anim.StartAnimation("pose1", false);
        anim.QueueAnimation("standby1", true);
        Seconds(0.25f);
        // Swapped in the middle of pose1 with standby1 queued. Both rigs have a bone named "body",
        // so the lookup below must yield the new rig's bone and not the one pose1 had moved.
        anim.rig = RigParser.Parse("rig tiny\nbone body\nanimation nod length=1\n  rotate body 0:0 1:20");
        // Succeeds before any frame has run, so the call itself must already see the new rig's
        // animations.
        Assert.True(anim.StartAnimation("nod", true));
        Seconds(0.25f, 0.25f);
        Assert.Equal(10, Bone("body").localAngles.Z, 3);
        Assert.Equal(0, anim.QueuedCount);
        Assert.Null(anim.FindBone("arm"));
        Assert.Null(anim.placement.FindPath("body/head")); // the old rig's bones and pictures are gone
    }

    [Fact]
    public void AStartingAnimationNamedInTheDataPlaysLooping()
    {
        var other = new Node("Other").Attach<PartAnimator>();
        other.rig = anim.rig;
        // Set after attaching but before the first frame, which is when the name is picked up.
        other.animationName = "standby2";
        scene.Step();
        Assert.Equal("standby2", other.CurrentAnimationName);
        Assert.True(other.CurrentLoops);
    }

    [Fact]
    public void ATemplateNamesItsRigFromItsOwnBundleAndTheSlotsDrawThePartsAtTheirPivots()
    {
        var dir = Directory.CreateTempSubdirectory("plinkaboo-rig-").FullName;
        try
        {
            // Eight by four pixels of four bytes each, filled with 255.
            var px = new byte[8 * 4 * 4];
            Array.Fill(px, (byte)255);
            // The bundle's name has to match the rig's "parts" line, by which the slots find their
            // sprites. Both sprites are 4 by 4 pixels at 100 pixels a unit, with the pivot at the
            // bottom centre.
            new BundleWriter("assets/sprite/gallery").AddTexture("atlas0", 8, 4, px)
                .AddSprite("eyes_open", "atlas0", new Rect(0, 0, 4, 4), new Vector2(0.5f, 0), 100)
                .AddSprite("eyes_closed", "atlas0", new Rect(4, 0, 4, 4), new Vector2(0.5f, 0), 100)
                .WriteTo(Path.Combine(dir, "parts"));
            // The template refers to its rig only by the name "creature", so the rig is added to
            // the same bundle.
            new BundleWriter("prefabs/ui/zoo")
                .Add("zoo", AssetKind.Template, System.Text.Encoding.UTF8.GetBytes(
                    """{ "name": "Zoo", "components": [ { "type": "PartAnimator", "rig": "creature", "animationName": "standby1" } ] }"""))
                .Add("creature", AssetKind.Rig, System.Text.Encoding.UTF8.GetBytes(Creature))
                .WriteTo(Path.Combine(dir, "zoo"));
            scene.Runtime.Assets.LoadSynchronously = true;
            var parts = ContentBundle.OpenAsync(Path.Combine(dir, "parts"));
            var zooRequest = ContentBundle.OpenAsync(Path.Combine(dir, "zoo"));
            scene.Step();
            var template = zooRequest.assetBundle.Required().Get<Node>("zoo");
            // The clone is what gets stepped and checked; the loaded template only serves as its
            // source.
            var zoo = EngineObject.Clone(template).Required().Get<PartAnimator>().Required();
            scene.Step();
            Assert.Equal("creature", zoo.rig.Required().name);
            Assert.Equal("standby1", zoo.CurrentAnimationName);
            var face = zoo.placement.FindPath("body/head/face").Required();
            Assert.Same(parts.assetBundle.Required().Get("eyes_open"), face.node.Get<SpriteDrawer>().Required().sprite);
            // The rig holds the eyes at their middle; the sprite's own pivot is its bottom edge.
            Assert.Equal(new Vector3(0, -0.02f, 0), face.localPosition);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    public static TheoryData<string, string, int, string> BadRigs => new()
    {
        { "missing parent", "bone arm parent=torso", 3, "parent \"torso\"" },
        { "slot on a missing bone", "slot hat bone=hair", 3, "bone \"hair\"" },
        { "animation of a missing bone", "animation wave\n  rotate tail 0:0 1:10", 4, "bone \"tail\"" },
        { "attach of a part the slot lacks", "slot face bone=body\n  part smile\nanimation blink\n  attach face 0:frown", 6, "part \"frown\"" },
        { "unknown ease", "animation wave\n  rotate body 0:0 1:10:wobbly", 4, "ease \"wobbly\"" },
        { "times that do not rise", "animation wave\n  rotate body 0:0 1:10 0.5:0", 4, "rise" },
        { "a key without a value", "animation wave\n  translate body 0:1", 4, "translation" },
        { "unknown statement", "colour red", 3, "unknown statement \"colour\"" },
        { "second bone of a name", "bone body", 3, "second bone named \"body\"" },
    };

    [Theory]
    [MemberData(nameof(BadRigs))]
    public void ARigThatIsNotWholeIsRefusedWithItsLineAndTheName(string why, string tail, int line, string fragment)
    {
        // A good line follows the bad text, so an error that reported the end of the input instead
        // of the faulty statement would give the wrong line.
        var e = Assert.Throws<RigFormatException>(() => RigParser.Parse($"rig bad\nbone body\n{tail}\nparts assets/sprite/x"));
        // Assert.True is used for its message, which names the failing row and the line that was
        // reported.
        Assert.True(e.Line == line, $"{why}: line {e.Line}");
        Assert.Contains(fragment, e.Message);
    }
}

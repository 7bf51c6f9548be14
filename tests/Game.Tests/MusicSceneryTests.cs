/*
 * Builds the first scenery by hand without its Starfish, starts it and checks that the missing
 * object costs one movement and an error line while the others still run.
 */
using System.Numerics;
using Game.Main.View.Anim;
using Plinkaboo.Engine;
using Plinkaboo.Game.Tests.Anim;

namespace Plinkaboo.Game.Tests;

/// <summary>A scenery's movement on a scenery that lacks one of the objects it names.</summary>
public class MusicSceneryTests
{
    [Fact]
    public void ABeachWithoutItsStarfishKeepsEverythingElseMoving()
    {
        using var f = new SceneryAnimFixture();
        var beach = new Node("1");
        var anim = new Node("Anim", beach.placement).placement;
        // Finds or creates each node along the path, so "Crab/RightHand" reuses the Crab that
        // "Crab/LeftHand" made and does not add a second one.
        Placement Add(string path)
        {
            var parent = anim;
            foreach (var name in path.Split('/')) parent = parent.FindPath(name) ?? new Node(name, parent).placement;
            return parent;
        }
        foreach (var path in new[] { "Land/Flower1", "Land/Flower2", "Land/Flower3", "Monster", "Crab/LeftHand", "Crab/RightHand" }) Add(path);
        var ship = Add("Ship");
        ship.position = new Vector3(3, 0.5f, 0);

        var scenery = beach.Attach<MusicAnim1>();
        scenery.Init();
        Assert.Equal(7, scenery.Anims.Count);
        Assert.Contains(f.Host.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("Starfish"));

        f.Host.Step();
        scenery.InitAnim();
        scenery.IsPlaying(true);
        f.Seconds(0.5f);
        Assert.NotEqual(0f, SceneryAnimFixture.Wrap(anim.FindPath("Crab/RightHand").Required().localAngles.Z));
        // After half a second the ship has gone 0.25 from its start at 3, hence 2.75.
        Assert.Equal(2.75f, ship.position.X, 2); // half a unit a second to the left
    }
}

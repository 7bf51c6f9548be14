/*
 * Checks how behaviour components are built from template data and found by name. The first test
 * reads JSON straight into a node tree and then runs a clone of it, the second compares the
 * registered component list with the assembly by reflection, and the third writes a real bundle to
 * a temporary directory and loads it through the engine. All of them run on the
 * SceneryAnimFixture, which supplies the host and its clock and is disposed after each test.
 */
using System.Reflection;
using System.Text;
using BasicScript.Component;
using Plinkaboo.Engine;
using Plinkaboo.Game.Tests.Anim;

namespace Plinkaboo.Game.Tests.Components;

public class ComponentDataTests : IDisposable
{
    readonly SceneryAnimFixture f = new();
    public void Dispose() => f.Dispose();

    [Fact]
    public void FieldsComeFromTheTemplateAndTheRestKeepTheirDefaults()
    {
        // RotateObject has a field of its own called type, so its entry names the class under
        // "component" and leaves "type" for the field value Range. The other entries have no such
        // clash and name their class under "type".
        var root = TemplateReader.Read(Encoding.UTF8.GetBytes("""
            { "name": "Park", "children": [
              { "name": "Sun", "components": [
                { "component": "RotateObject", "type": "Range", "range": 10 },
                { "type": "FloatObject", "height": 0.2, "floatType": "Sine" } ] },
              { "name": "Cloud", "components": [ { "type": "SpriteDrawer" }, { "type": "BreathObject", "minAlpha": 0.3 } ] } ] }
            """), "park", null);
        // Only type and range stand in the JSON; the speed of 5 and isLeft of false are the
        // component's defaults.
        var rotate = root.placement.FindPath("Sun").Required().node.Get<RotateObject>().Required();
        Assert.Equal((RotateObject.RotateType.Range, 10f, 5f, false), (rotate.type, rotate.range, rotate.speed, rotate.isLeft));
        var bob = root.placement.FindPath("Sun").Required().node.Get<FloatObject>().Required();
        Assert.Equal((FloatObject.FloatType.Sine, 0.2f, 5f, 0f), (bob.floatType, bob.height, bob.speed, bob.delay));
        var breath = root.placement.FindPath("Cloud").Required().node.Get<BreathObject>().Required();
        Assert.Equal((0.3f, 1f, 2f, 5f, true, 1f), (breath.minAlpha, breath.maxAlpha, breath.minResetTime, breath.maxResetTime, breath.isRandom, breath.speed));
        // A copy made from the template runs with those values.
        var park = EngineObject.Clone(root).Required();
        // The swing follows range × sin(speed × seconds), so after half a second it is near 10 ×
        // sin(2.5), about 6 degrees and well away from zero.
        f.Seconds(0.5f);
        Assert.NotEqual(0, park.placement.FindPath("Sun").Required().angles.Z);
    }

    [Fact]
    public void TheListOfBehaviourComponentsHoldsEveryOneAndTemplatesFindThemByName()
    {
        // Both sides are sorted by name, so the order of registration is free, but a new concrete
        // Script in this namespace fails the test until it is added to the list.
        var all = typeof(BehaviourComponents).Assembly.GetTypes()
            .Where(t => t.Namespace == typeof(BehaviourComponents).Namespace && typeof(Script).IsAssignableFrom(t) && !t.IsAbstract)
            .OrderBy(t => t.Name);
        Assert.Equal(all, BehaviourComponents.Types.OrderBy(t => t.Name));
        Assert.All(BehaviourComponents.Types, t => Assert.Same(t, ComponentTypes.Find(t.Name)));
    }

    [Fact]
    public void AFrameAnimationThatNamesItsOwnTemplateAsItsPicturesIsNoAssetNotAStackOverflow()
    {
        var dir = Directory.CreateTempSubdirectory("plinkaboo-selfie-").FullName;
        try
        {
            var path = Path.Combine(dir, "selfie");
            // The asset reference has the form bundle:asset and points back at the template that
            // holds it, so resolving it would need the template that is still being read.
            var json = """{ "name": "Selfie", "components": [ { "type": "FrameAnimation", "assets": "prefabs/ui/selfie:selfie" } ] }""";
            new BundleWriter("prefabs/ui/selfie").Add("selfie", AssetKind.Template, Encoding.UTF8.GetBytes(json)).WriteTo(path);
            // Loading synchronously lets one host step finish the request, so the bundle can be
            // examined right after it.
            f.Host.Runtime.Assets.LoadSynchronously = true;
            var request = ContentBundle.OpenAsync(path);
            f.Host.Step();
            Assert.Null(request.assetBundle.Required().Get("selfie"));
            Assert.Contains(f.Host.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("selfie") && l.Message.Contains("itself"));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}

/*
 * Checks the truck and wheel models that the game loads by path from Assets, under "Trucks/" and
 * "Tires/". The constructor resets the static scene and asset store and registers both model sets,
 * so a test starts from freshly registered templates. Some tests read a template straight from
 * Assets.Load; the others work on a live copy made by PlaceTruck, whose wheel slots already hold
 * the default wheel. Positions are read with +x as forward, +y as up and y = 0 as the ground.
 * Several tests repeat the moves the game makes on these objects, so child order and names are
 * part of what they pin down.
 */
using System.Numerics;
using Haulvex.Engine;

namespace Haulvex.Tests.Art;

public sealed class ModelTests
{
    /// <summary>
    /// Compared in sequence with TruckModels.Ids, so the order matters as well as the names. A new
    /// truck needs its entry here at the same place.
    /// </summary>
    private static readonly string[] CatalogueTrucks =
        ["Beater", "Country Boy", "Dynamic Blue", "Mud Runner", "Brute Power", "Haul King", "Night Hauler", "Pullin", "Dominance"];

    private static readonly string[] ShopWheels =
        ["Default", "Baus_SS8", "BEAST_SS9", "Drift_FP8", "Evade_FP8", "FallOut1", "Havoc", "Nightmare", "Zulu"];

    /// <summary>
    /// xUnit creates a new instance for each test case, so this runs ahead of every theory row too.
    /// Clearing comes before registering, otherwise the registrations would be cleared with the
    /// rest.
    /// </summary>
    public ModelTests()
    {
        Scene.Reset();
        Assets.Clear();
        TruckModels.Register();
        WheelModels.Register();
    }

    public static TheoryData<string> Trucks() => new(CatalogueTrucks);

    public static TheoryData<string> Wheels() => new(ShopWheels);

    [Fact]
    public void EveryCatalogueTruckAndShopWheelHasAModelAndThePlaceholderHasNone()
    {
        Assert.Equal(CatalogueTrucks, TruckModels.Ids);
        Assert.Equal(ShopWheels, WheelModels.Ids);
        foreach (var id in CatalogueTrucks)
            Assert.NotNull(Assets.Load<SceneObject>("Trucks/" + id));
        foreach (var id in ShopWheels)
            Assert.NotNull(Assets.Load<SceneObject>("Tires/" + id));
        Assert.False(Assets.Exists("Trucks/UpdateCar"));
    }

    [Fact]
    public void TemplatesStayOutOfTheLiveSceneUnderOneInactiveRoot()
    {
        // All models are loaded first because the holder's children are counted below: 9 trucks +
        // 9 wheels = 18.
        foreach (var id in CatalogueTrucks)
            Assets.Load<SceneObject>("Trucks/" + id);
        foreach (var id in ShopWheels)
            Assets.Load<SceneObject>("Tires/" + id);

        var holders = Scene.Current.Roots.Where(r => r.Name == ModelKit.TemplateRootName).ToList();
        var holder = Assert.Single(holders);
        Assert.False(holder.ActiveSelf);
        Assert.Equal(CatalogueTrucks.Length + ShopWheels.Length, holder.Children.Count);
        // The templates do contain renderers and bodies; these lookups come back empty because
        // they skip objects under an inactive root.
        Assert.Empty(Scene.Current.FindAll<MeshRenderer>());
        Assert.Null(Scene.Current.Find(TruckModels.BodyName));

        // A copy placed in the scene is live, as a loaded truck must be.
        var copy = Component.Instantiate(Assets.Load<SceneObject>("Trucks/Beater")!);
        Assert.True(copy.ActiveInHierarchy);
        Assert.NotEmpty(Scene.Current.FindAll<MeshRenderer>());
    }

    [Theory]
    [MemberData(nameof(Trucks))]
    public void BodyCarriesThePaintAndTheGamesPaintPathReachesIt(string id)
    {
        var model = PlaceTruck(id);
        // The body is fetched by index, not by name, so this also requires it to stay the first
        // child, ahead of the wheel slots.
        var body = model.Children[0];
        Assert.Equal(TruckModels.BodyName, body.Name);
        var paint = body.GetComponent<MeshRenderer>()!.Material;
        Assert.True(paint.HasProperty("_Color"));
        Assert.True(paint.HasProperty("_SpecColor"));

        // The game paints the renderer on the body's first child.
        var target = body.Children[0].GetComponent<MeshRenderer>()!.Material;
        // Written through the child's renderer and read back through the body's, so the check
        // passes only while both show one shared material.
        target.SetColor("_Color", new Color(1f, 0.0667f, 0.0667f));
        target.SetColor("_SpecColor", new Color(0.62f, 0.42f, 0.42f));
        Assert.Equal(new Color(1f, 0.0667f, 0.0667f), paint.GetColor("_Color"));
        Assert.Equal(new Color(0.62f, 0.42f, 0.42f), paint.GetColor("_SpecColor"));

        // Glass, chrome, lamps and trim keep their own materials; the lamps glow.
        foreach (var part in body.Descendants().Skip(2))
        {
            // Identity is compared, not colour: a part holding the same material object would
            // change with each repaint, even if its colour happened to match now.
            foreach (var r in part.Components.OfType<MeshRenderer>())
                Assert.NotSame(paint, r.Material);
        }

        Assert.True(body.Transform.Find("headlights")!.SceneObject.GetComponent<MeshRenderer>()!.Material.Unlit);
        Assert.True(body.Transform.Find("taillights")!.SceneObject.GetComponent<MeshRenderer>()!.Material.Unlit);
    }

    [Fact]
    public void EachTruckHasItsOwnDefaultPaint()
    {
        var paints = CatalogueTrucks.Select(id => Assets.Load<SceneObject>("Trucks/" + id)!.Children[0].GetComponent<MeshRenderer>()!.Material.Color).ToList();
        Assert.Equal(paints.Count, paints.Distinct().Count());
        Assert.DoesNotContain(Color.White, paints);
    }

    [Theory]
    [MemberData(nameof(Trucks))]
    public void WheelSlotsSitLeftRightFrontAndRearAndEachHoldsAWheelOnTheGround(string id)
    {
        var model = PlaceTruck(id);
        // Indices follow SlotNames: p[0] and p[1] are the front pair, p[2] and p[3] the rear pair.
        // The name check that follows pins that order.
        var p = TruckModels.SlotNames.Select(n => model.Transform.Find(n)!.Position).ToArray();
        Assert.Equal(["tire1", "tire2", "tire3", "tire4"], TruckModels.SlotNames);
        Assert.True(p[0].X > p[2].X + 2f && p[1].X > p[3].X + 2f, "front slots ahead of the rear ones");
        // The scene is left-handed: facing +x, the truck's left is +z.
        Assert.True(p[0].Z > 0 && p[2].Z > 0 && p[1].Z < 0 && p[3].Z < 0, "slots 1 and 3 on the left (+z), 2 and 4 on the right");
        // The last argument is a number of decimals: the two wheels of an axle must agree in x to
        // three places.
        Assert.Equal(p[0].X, p[1].X, 3);
        Assert.Equal(p[2].X, p[3].X, 3);

        foreach (var name in TruckModels.SlotNames)
        {
            var slot = model.Transform.Find(name)!;
            var wheel = Assert.Single(slot.SceneObject.Children);
            Assert.Equal(WheelModels.DefaultId, wheel.Name);
            var (lo, hi) = ModelKit.Bounds(wheel);
            // The wheel's lowest point lies on the ground to two decimals, so the next check on
            // the highest point is in effect one on the diameter.
            Assert.Equal(0f, lo.Y, 2);
            Assert.True(hi.Y > 0.6f);
        }

        // Measured over the whole model, so a body part hanging lower than the tyres would fail
        // here.
        var (min, _) = ModelKit.Bounds(model);
        Assert.Equal(0f, min.Y, 2);
    }

    [Theory]
    [MemberData(nameof(Trucks))]
    public void TheRaceRollAndThePullSpinBothTurnEveryWheelForward(string id)
    {
        var model = PlaceTruck(id);
        // A point on the rim: the wheel templates are one unit high, so the radius is 0.5 in the
        // wheel's own space.
        var top = new Vector3(0, 0.5f, 0);
        foreach (var name in TruckModels.SlotNames)
        {
            var slot = model.Transform.Find(name)!;
            var wheel = slot.GetChild(0);
            // TransformNormal leaves out the translation, and normalizing removes the slot's
            // scale, so only the axle's direction remains. Its sign is left open by the Abs below.
            var axle = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitX, wheel.LocalToWorld));
            Assert.True(MathF.Abs(axle.Z) > 0.999f, $"{name}: the axle runs across the truck");

            // Racing turns the slot about its x axis by a negative angle.
            var before = Vector3.Transform(top, wheel.LocalToWorld);
            // The rotation is multiplied on the right, so it turns about the slot's own x axis. A
            // rim point 0.3 from the axle moves about 0.05 near the top for 10 degrees, well above
            // the 0.01 asked for.
            slot.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitX, -10f * MathUtil.Deg2Rad);
            var rolled = Vector3.Transform(top, wheel.LocalToWorld);
            Assert.True(rolled.X > before.X + 0.01f, $"{name}: the race roll moves the tread's top forward");

            // Pulling spins the wheel itself about its own x axis by a positive angle.
            wheel.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitX, 10f * MathUtil.Deg2Rad);
            var spun = Vector3.Transform(top, wheel.LocalToWorld);
            // Measured from the rolled position, not the first one, so the spin must add forward
            // movement of its own.
            Assert.True(spun.X > rolled.X + 0.01f, $"{name}: the pull spin moves the tread's top forward");
        }
    }

    [Theory]
    [MemberData(nameof(Trucks))]
    public void PitchingTheBodyByItsXAngleLiftsTheNoseAndLeavesTheWheelsAlone(string id)
    {
        var model = PlaceTruck(id);
        var body = model.Children[0].Transform;
        var lamps = body.Find("headlights")!.SceneObject;
        // Position is a Vector3 value, so this keeps the place from before the pitch.
        var wheel = model.Transform.Find("tire1")!.Position;
        float noseBefore = ModelKit.Bounds(lamps).Min.Y;

        // The game sets the x angle and keeps the y and z angles.
        var e = body.LocalEulerAngles;
        body.LocalRotation = MathUtil.FromEuler(new Vector3(-2f, e.Y, e.Z));

        // Two degrees lift a point by about 0.035 of its distance from the pivot, so lamps must
        // sit roughly 1.4 units ahead of it to rise 0.05.
        Assert.True(ModelKit.Bounds(lamps).Min.Y > noseBefore + 0.05f);
        // Exact equality works because the slots are children of the model beside the body. A slot
        // moved under the body would tilt with it.
        Assert.Equal(wheel, model.Transform.Find("tire1")!.Position);
    }

    [Fact]
    public void TrucksAreDistinctInLengthOrHeight()
    {
        var sizes = CatalogueTrucks.Select(id =>
        {
            // Bounds are taken over the template with its wheels, so length runs along x and
            // height starts at the tyres.
            var (lo, hi) = ModelKit.Bounds(Assets.Load<SceneObject>("Trucks/" + id)!);
            return (Id: id, Length: hi.X - lo.X, Height: hi.Y - lo.Y);
        }).ToList();

        foreach (var (id, length, height) in sizes)
        {
            Assert.InRange(length, 4.6f, 7.6f);
            Assert.InRange(height, 1.3f, 3.0f);
        }

        for (int i = 0; i < sizes.Count; i++)
        {
            // Starting at i + 1 compares each pair once and no truck with itself: 36 pairs for 9
            // trucks.
            for (int j = i + 1; j < sizes.Count; j++)
            {
                // One dimension is enough. Trucks 5.0 and 5.05 long with equal heights fail, while
                // heights of 2.0 and 2.2 pass whatever the lengths.
                bool differ = MathF.Abs(sizes[i].Length - sizes[j].Length) > 0.1f || MathF.Abs(sizes[i].Height - sizes[j].Height) > 0.1f;
                Assert.True(differ, $"{sizes[i].Id} and {sizes[j].Id} have the same size");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Trucks))]
    public void ExhaustMountsFollowThePositionsWithOnlyTheBumperOneOn(string id)
    {
        var body = Assets.Load<SceneObject>("Trucks/" + id)!.Children[0];
        Assert.Equal(["ExhaustBumper", "ExhaustTrunk", "ExhaustHood"], TruckModels.ExhaustNames);
        // Keeps the order of ExhaustNames, so index 0 is the bumper, 1 the trunk and 2 the hood,
        // here and in the tips below.
        var mounts = TruckModels.ExhaustNames.Select(n => body.Transform.Find(n)!.SceneObject).ToArray();
        // ActiveSelf is read because the template hangs under an inactive root, where
        // ActiveInHierarchy would be false for all three.
        Assert.Equal([true, false, false], mounts.Select(m => m.ActiveSelf));
        foreach (var mount in mounts)
        {
            Assert.NotNull(mount.GetComponent<MeshRenderer>()?.Mesh);
            // Also guards the tip checks below: Assert.All passes on an empty list, so a hood
            // mount without tips would otherwise go unnoticed.
            Assert.Contains(mount.Children, c => c.Name == TruckModels.TipName);
        }

        // Bumper pipe low at the back, bed stacks towering over it, hood stacks well ahead of them.
        var tips = mounts.Select(m => m.Children.Where(c => c.Name == TruckModels.TipName).Select(c => c.Transform.Position).ToArray()).ToArray();
        var bumper = Assert.Single(tips[0]);
        var (bodyLo, _) = ModelKit.Bounds(body);
        // The truck faces +x, so the body's lowest x is its rear end and the pipe must end within
        // 0.6 of it.
        Assert.True(bumper.X < bodyLo.X + 0.6f);
        Assert.Equal(2, tips[1].Length);
        Assert.All(tips[1], t => Assert.True(t.Y > bumper.Y + 1.5f));
        Assert.All(tips[2], t => Assert.True(t.X > tips[1][0].X + 1f));
    }

    [Fact]
    public void ATruckWithAnyWheelStaysWithinItsTriangleBudget()
    {
        // Trying only the wheel with the most triangles is enough for the upper limit, since a
        // lighter one can only lower the total.
        var heaviest = ShopWheels.MaxBy(w => ModelKit.TriangleCount(Assets.Load<SceneObject>("Tires/" + w)!))!;
        foreach (var id in CatalogueTrucks)
        {
            var model = PlaceTruck(id);
            Assert.True(WheelModels.Fit(model, heaviest));
            // Fit leaves the replaced wheels in their slots until the frame ends. Without this
            // frame the old ones would still hang on the model being counted.
            Scene.Current.Frame(0.02f);
            Assert.InRange(ModelKit.TriangleCount(model), 1500, 6000);
        }
    }

    [Theory]
    [MemberData(nameof(Wheels))]
    public void EveryWheelIsUnitSizedOnItsXAxleWithItsSmokeAsItsOnlyChild(string id)
    {
        var wheel = Assets.Load<SceneObject>("Tires/" + id)!;
        Assert.Equal(id, wheel.Name);
        Assert.True(wheel.ActiveSelf);
        var renderer = wheel.GetComponent<MeshRenderer>()!;
        Assert.True(renderer.Mesh!.TriangleCount > 200);

        var (lo, hi) = ModelKit.Bounds(wheel);
        // Unit size lets a slot's scale set the wheel's diameter. Height must match to two
        // decimals, depth only to one.
        Assert.Equal(1f, hi.Y - lo.Y, 2);
        Assert.Equal(1f, hi.Z - lo.Z, 1);
        Assert.InRange(hi.X - lo.X, WheelModels.TemplateWidth, WheelModels.TemplateWidth + 0.04f);

        // The pull takes the wheel's first child as its smoke, so another child, or another order,
        // would send the wrong object into the slot.
        var smoke = Assert.Single(wheel.Children);
        Assert.Equal(WheelModels.SmokeName, smoke.Name);
        Assert.False(smoke.ActiveSelf);
        Assert.NotNull(smoke.GetComponent<ParticleEmitter>());
    }

    [Fact]
    public void ThePullsSmokeMoveLeavesTheWheelWhole()
    {
        var model = PlaceTruck("Pullin");
        var slot = model.Transform.Find("tire3")!;
        var wheel = slot.GetChild(0).SceneObject;

        // The pull lifts the wheel's first child into the slot and switches on the slot's second child.
        wheel.Children[0].Transform.SetParent(slot);
        // The move appends the smoke after the wheel, which is why it is child 1. A slot with a
        // second object of its own would break that index.
        var smoke = slot.GetChild(1).SceneObject;
        smoke.SetActive(true);

        Assert.Empty(wheel.Children);
        Assert.NotNull(wheel.GetComponent<MeshRenderer>());
        Assert.True(smoke.GetComponent<ParticleEmitter>()!.IsActiveAndEnabled);
    }

    [Fact]
    public void EveryWheelLooksDifferent()
    {
        var looks = ShopWheels.Select(id =>
        {
            var mesh = Assets.Load<SceneObject>("Tires/" + id)!.GetComponent<MeshRenderer>()!.Mesh!;
            // A look is the set of vertex colours, rounded to two decimals and sorted so that
            // vertex order plays no part, plus the triangle count. Two wheels of the same colours
            // with 300 and 320 triangles count as different.
            return string.Join(";", mesh.Colors.Select(c => $"{c.R:0.00},{c.G:0.00},{c.B:0.00}").Distinct().Order()) + "|" + mesh.TriangleCount;
        }).ToList();
        Assert.Equal(looks.Count, looks.Distinct().Count());
    }

    [Fact]
    public void FitPutsOneCopyOfTheWheelInEachSlotAndTheOldOnesLeaveAtTheEndOfTheFrame()
    {
        var model = PlaceTruck("Haul King");
        // ToArray takes the wheels now; a lazy query would run after Fit and could return the new
        // ones.
        var old = TruckModels.SlotNames.Select(n => model.Transform.Find(n)!.GetChild(0).SceneObject).ToArray();

        // Two fits within one frame: the Havoc wheels are replaced before a frame has removed the
        // default ones, and neither set may be left afterwards.
        Assert.True(WheelModels.Fit(model, "Havoc"));
        Assert.True(WheelModels.Fit(model, "Zulu"));
        // The old wheels go dark at once, although they are destroyed only when the frame ends, so
        // two wheels never show in one slot.
        Assert.All(old, o => Assert.False(o.ActiveInHierarchy));
        Scene.Current.Frame(0.02f);

        var zulu = Assets.Load<SceneObject>("Tires/Zulu")!.GetComponent<MeshRenderer>()!.Mesh;
        foreach (var name in TruckModels.SlotNames)
        {
            var wheel = Assert.Single(model.Transform.Find(name)!.SceneObject.Children);
            Assert.Equal("Zulu", wheel.Name);
            Assert.True(wheel.ActiveInHierarchy);
            // The copies share the template's mesh object instead of each holding its own.
            Assert.Same(zulu, wheel.GetComponent<MeshRenderer>()!.Mesh);
        }

        Assert.All(old, o => Assert.True(o.IsDestroyed));
    }

    [Fact]
    public void FitWithAnUnknownWheelLeavesTheSlotsAlone()
    {
        var model = PlaceTruck("Beater");
        var before = TruckModels.SlotNames.Select(n => model.Transform.Find(n)!.GetChild(0).SceneObject).ToArray();

        Assert.False(WheelModels.Fit(model, "Square"));
        // A frame is run because removal is deferred: a wheel wrongly marked for removal would
        // still be in its slot before it.
        Scene.Current.Frame(0.02f);

        Assert.Equal(before, TruckModels.SlotNames.Select(n => Assert.Single(model.Transform.Find(n)!.SceneObject.Children)));
        Assert.All(before, w => Assert.True(w.ActiveInHierarchy));
    }

    /// <summary>
    /// Returns the live copy, not its holder. The holder stays where it is created, so world
    /// positions can be read as the truck's own.
    /// </summary>
    private static SceneObject PlaceTruck(string id)
    {
        var holder = new SceneObject("truck");
        return Component.Instantiate(Assets.Load<SceneObject>("Trucks/" + id)!, holder.Transform);
    }
}

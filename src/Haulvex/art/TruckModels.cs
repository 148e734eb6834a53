/*
 * Builds the truck templates from a table of designs, each giving a truck's sizes, bumpers,
 * fittings and colours. Registered factories and direct requests both make a new Builder for one
 * design; its constructor turns the sizes into shared layout values, all in the model frame. Build
 * then runs the drawing steps, which read that layout and append geometry to a set of mesh
 * builders, one per material or exhaust mount. After the last step the meshes are baked into the
 * frames of their scene objects, and the wheel slots, chassis and default wheels are added.
 * Geometry added to a builder after its mesh is baked would not reach the template.
 */
using System.Numerics;
using Haulvex.Engine;

namespace Haulvex;

/// <summary>The procedural truck models ("Trucks/" + id): one template per catalogue truck, each with its own size, cab, bed, stance and fittings.</summary>
/// <remarks>
/// Model frame: +x is the front, +y up and, the scene being left-handed, +z the truck's left (driver's) side;
/// the origin is on the ground midway between the bumpers. Children of a template, in order: "body" (painted, pitches with the engine), the wheel slots
/// "tire1" front left, "tire2" front right, "tire3" rear left, "tire4" rear right (at the wheel centres, each
/// turned so that its x axis is the axle and scaled to the truck's tyres, <see cref="WheelModels.SlotScale"/>),
/// then "chassis" (axles and running gear, which do not pitch).
/// The body's pivot is the rear axle and its frame is turned a quarter round about y so that its x axis runs
/// across the truck: the game pitches the body by setting its x angle, and a negative angle lifts the nose.
/// The body and its first child "panels" share the paint material ("_Color", "_SpecColor"), so paint set on
/// either reaches the whole shell. Under the body, the exhaust mounts follow the exhaust positions in order
/// (<see cref="ExhaustNames"/>), each with a "tip" child at every outlet; only the bumper one is on by default.
/// Templates come with the default wheels fitted.
/// </remarks>
public static class TruckModels
{
    /// <summary>
    /// Joined with PanelsName into the path by which TruckIcons.PaintOf finds the paint, so the
    /// object names and that lookup change together.
    /// </summary>
    public const string BodyName = "body";
    public const string PanelsName = "panels";
    public const string ChassisName = "chassis";
    /// <summary>
    /// A mount with two stacks has two children of this name, so a search by name cannot tell its
    /// left outlet from its right.
    /// </summary>
    public const string TipName = "tip";

    /// <summary>
    /// Space in metres between the back of the cab (xB) and the front of the bed (xBF); it counts
    /// towards the truck's length.
    /// </summary>
    private const float Gap = 0.05f;

    /// <summary>
    /// A quarter turn that takes the body's local z to the truck's front (+x) and its local x to
    /// the truck's right (-z). Build bakes its inverse into the meshes, so changing it here moves
    /// no vertex but does change the axis the body pitches about.
    /// </summary>
    private static readonly Quaternion BodyTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
    /// <summary>
    /// The opposite quarter turn: a slot's local x points to the truck's left (+z), along the axle,
    /// and its local z to the rear.
    /// </summary>
    private static readonly Quaternion SlotTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2);

    /// <summary>
    /// Floor is the height of the body's underside, Lower the height from there to the window line,
    /// and Roof the height from the window line to the roof. Ids takes its order from this table
    /// and reads it while being initialised; static initialisers run from top to bottom, so the
    /// table has to stay above Ids.
    /// </summary>
    private static readonly Design[] Designs =
    [
        new("Beater", Cab.Regular, Hood: 1.5f, Bed: 1.85f, Width: 1.9f, Wheel: 0.72f, RearWheel: 0.72f, Tyre: 0.23f,
            Floor: 0.44f, Lower: 0.7f, Roof: 0.6f, Bumper.Chrome, Bumper.Chrome,
            Extra.RoundLamps | Extra.Stepside | Extra.Worn,
            Paint: new(0.42f, 0.56f, 0.58f), Highlight: new(0.12f, 0.12f, 0.12f), Gloss: 0.08f, Accent: new(0.45f, 0.25f, 0.12f)),
        new("Country Boy", Cab.Extended, Hood: 1.65f, Bed: 2.35f, Width: 2f, Wheel: 0.84f, RearWheel: 0.84f, Tyre: 0.3f,
            Floor: 0.56f, Lower: 0.8f, Roof: 0.56f, Bumper.Black, Bumper.Chrome,
            Extra.BullBar | Extra.RoundLights | Extra.ToolBox | Extra.RunningBoards | Extra.TwoTone,
            Paint: new(0.12f, 0.32f, 0.18f), Highlight: new(0.35f, 0.45f, 0.38f), Gloss: 0.55f, Accent: new(0.62f, 0.5f, 0.34f)),
        new("Dynamic Blue", Cab.Regular, Hood: 1.7f, Bed: 1.7f, Width: 1.96f, Wheel: 0.76f, RearWheel: 0.76f, Tyre: 0.29f,
            Floor: 0.24f, Lower: 0.74f, Roof: 0.44f, Bumper.Pan, Bumper.Pan,
            Extra.Scoop | Extra.Skirts | Extra.Stripes,
            Paint: new(0.05f, 0.3f, 0.95f), Highlight: new(0.6f, 0.75f, 1f), Gloss: 0.8f, Accent: new(0.1f, 0.1f, 0.11f)),
        new("Mud Runner", Cab.Regular, Hood: 1.6f, Bed: 1.8f, Width: 2f, Wheel: 1.2f, RearWheel: 1.2f, Tyre: 0.44f,
            Floor: 1.08f, Lower: 0.74f, Roof: 0.55f, Bumper.Tube, Bumper.Tube,
            Extra.LightBar | Extra.Flares | Extra.Lifted | Extra.Muddy,
            Paint: new(0.45f, 0.78f, 0.1f), Highlight: new(0.5f, 0.6f, 0.3f), Gloss: 0.45f, Accent: new(0.95f, 0.8f, 0.1f)),
        new("Brute Power", Cab.Crew, Hood: 1.8f, Bed: 1.7f, Width: 2.05f, Wheel: 0.96f, RearWheel: 0.96f, Tyre: 0.35f,
            Floor: 0.76f, Lower: 0.82f, Roof: 0.57f, Bumper.Steel, Bumper.Steel,
            Extra.Scoop | Extra.Flares | Extra.NerfBars | Extra.Lifted,
            Paint: new(0.72f, 0.05f, 0.04f), Highlight: new(0.7f, 0.4f, 0.4f), Gloss: 0.65f, Accent: new(0.9f, 0.75f, 0.1f)),
        new("Haul King", Cab.Crew, Hood: 1.75f, Bed: 2.4f, Width: 2.03f, Wheel: 0.86f, RearWheel: 0.86f, Tyre: 0.27f,
            Floor: 0.56f, Lower: 0.86f, Roof: 0.58f, Bumper.Chrome, Bumper.Chrome,
            Extra.Dually | Extra.CabMarkers | Extra.RunningBoards | Extra.TowMirrors | Extra.Hitch | Extra.BigGrille,
            Paint: new(0.72f, 0.74f, 0.77f), Highlight: new(0.9f, 0.9f, 0.95f), Gloss: 0.7f, Accent: new(0.2f, 0.2f, 0.22f)),
        new("Night Hauler", Cab.Extended, Hood: 1.7f, Bed: 1.95f, Width: 2f, Wheel: 0.82f, RearWheel: 0.82f, Tyre: 0.3f,
            Floor: 0.42f, Lower: 0.78f, Roof: 0.53f, Bumper.Black, Bumper.Black,
            Extra.BullBar | Extra.LightBar | Extra.Tonneau | Extra.HeadacheRack | Extra.Blackout,
            Paint: new(0.1f, 0.07f, 0.16f), Highlight: new(0.45f, 0.35f, 0.6f), Gloss: 0.8f, Accent: new(0.55f, 0.2f, 0.9f)),
        new("Pullin", Cab.Regular, Hood: 1.9f, Bed: 1.55f, Width: 2f, Wheel: 0.94f, RearWheel: 1.14f, Tyre: 0.38f,
            Floor: 0.82f, Lower: 0.8f, Roof: 0.55f, Bumper.Black, Bumper.Black,
            Extra.WeightRack | Extra.SportBar | Extra.PullingHitch | Extra.Lifted,
            Paint: new(0.95f, 0.72f, 0.05f), Highlight: new(0.9f, 0.8f, 0.5f), Gloss: 0.6f, Accent: new(0.1f, 0.1f, 0.1f)),
        new("Dominance", Cab.Crew, Hood: 1.85f, Bed: 2f, Width: 2.1f, Wheel: 1.34f, RearWheel: 1.34f, Tyre: 0.47f,
            Floor: 1.3f, Lower: 0.82f, Roof: 0.57f, Bumper.Steel, Bumper.Tube,
            Extra.BullBar | Extra.LightBar | Extra.Flares | Extra.NerfBars | Extra.Lifted | Extra.ChromeBars,
            Paint: new(0.95f, 0.38f, 0.04f), Highlight: new(1f, 0.7f, 0.4f), Gloss: 0.7f, Accent: new(0.8f, 0.1f, 0.08f)),
    ];

    /// <summary>
    /// Sets the cab's length (1.45, 1.95 or 2.45 m) and with it the door seams, handles and side
    /// windows.
    /// </summary>
    private enum Cab
    {
        Regular,
        Extended,
        Crew,
    }

    /// <summary>
    /// Front and rear are chosen separately. The kind also sets how far frontFace and rearFace
    /// stand out from the body, from which the bull bar and the hitches are placed, and Pan at the
    /// front changes the nose height and the grille too.
    /// </summary>
    private enum Bumper
    {
        Chrome,
        Black,
        Tube,
        Steel,
        Pan,
    }

    /// <summary>
    /// Each fitting has its own bit, so a design joins them with "|". Most add geometry in one
    /// drawing step, but Stepside, Dually and Lifted also alter the layout worked out in the
    /// constructor.
    /// </summary>
    [Flags]
    private enum Extra
    {
        None = 0,
        BullBar = 1 << 0,
        LightBar = 1 << 1,
        /// <summary>
        /// Four lamps on the cab roof, unlike RoundLamps, which are the headlights.
        /// </summary>
        RoundLights = 1 << 2,
        CabMarkers = 1 << 3,
        Flares = 1 << 4,
        Scoop = 1 << 5,
        Tonneau = 1 << 6,
        HeadacheRack = 1 << 7,
        ToolBox = 1 << 8,
        WeightRack = 1 << 9,
        RunningBoards = 1 << 10,
        NerfBars = 1 << 11,
        /// <summary>
        /// Moves the rear slots outwards, adds the inner tyres and the wide fenders, and widens a
        /// chrome rear bumper.
        /// </summary>
        Dually = 1 << 12,
        /// <summary>
        /// Round headlights in chrome rings, in place of the rectangular ones.
        /// </summary>
        RoundLamps = 1 << 13,
        Skirts = 1 << 14,
        /// <summary>
        /// Fades the paint, chrome and glass and adds a rust band, an odd door and an odd tailgate.
        /// For the chrome colour it takes precedence over Blackout.
        /// </summary>
        Worn = 1 << 15,
        Muddy = 1 << 16,
        Hitch = 1 << 17,
        /// <summary>
        /// Narrows the bed by 0.2 m a side; separate fenders then reach out over the rear wheels.
        /// </summary>
        Stepside = 1 << 18,
        SportBar = 1 << 19,
        TowMirrors = 1 << 20,
        Stripes = 1 << 21,
        TwoTone = 1 << 22,
        /// <summary>
        /// Widens the arch clearance, pushes the wheels out by 6 cm and adds shocks and a front
        /// differential. It does not raise the body: that height is the design's Floor.
        /// </summary>
        Lifted = 1 << 23,
        Blackout = 1 << 24,
        BigGrille = 1 << 25,
        /// <summary>
        /// Polishes the bull bar and nerf bars; it shows nothing unless the design has one of
        /// those.
        /// </summary>
        ChromeBars = 1 << 26,
        PullingHitch = 1 << 27,
    }

    /// <summary>The catalogue trucks that have a model (the placeholder "UpdateCar" never has one).</summary>
    public static IReadOnlyList<string> Ids { get; } = [.. Designs.Select(d => d.Id)];

    /// <summary>The wheel slots, front left, front right, rear left, rear right.</summary>
    public static IReadOnlyList<string> SlotNames { get; } = ["tire1", "tire2", "tire3", "tire4"];

    /// <summary>The exhaust mounts under the body, in the order of the exhaust positions: bumper, bed, hood.</summary>
    public static IReadOnlyList<string> ExhaustNames { get; } = ["ExhaustBumper", "ExhaustTrunk", "ExhaustHood"];

    /// <summary>Registers "Trucks/" + id for every truck with a model.</summary>
    public static void Register()
    {
        // Each run of the factory makes its own Builder, since the mesh builders inside gather
        // geometry during Build and belong to one truck.
        foreach (var design in Designs)
            Assets.Register("Trucks/" + design.Id, () => new Builder(design).Build());
    }

    /// <summary>Builds a fresh template of truck <paramref name="id"/> under the template root.</summary>
    public static SceneObject BuildTemplate(string id) =>
        new Builder(Designs.FirstOrDefault(d => d.Id == id) ?? throw new ArgumentException($"No truck model {id}", nameof(id))).Build();

    /// <summary>One truck's proportions (metres) and fittings; the accent colours its stripes, two-tone band, rust or shocks.</summary>
    private sealed record Design(
        string Id,
        Cab Cab,
        float Hood,
        float Bed,
        float Width,
        float Wheel,
        float RearWheel,
        float Tyre,
        float Floor,
        float Lower,
        float Roof,
        Bumper Front,
        Bumper Rear,
        Extra Extras,
        Color Paint,
        Color Highlight,
        float Gloss,
        Color Accent)
    {
        /// <summary>
        /// True when at least one bit of the argument is set, so a joined value asks for any of its
        /// fittings, not for all of them.
        /// </summary>
        public bool Has(Extra e) => (Extras & e) != 0;
    }

    /// <summary>Lays out one truck from its design and builds its meshes, in the model frame, then bakes them into their parts' frames.</summary>
    private sealed class Builder
    {
        /// <summary>
        /// These are vertex colours, which are multiplied by the material's colour. The trim,
        /// chrome, glass, lamp, decal, chassis and exhaust materials are white and show them as
        /// given; on the shell and panels the truck's paint tints them.
        /// </summary>
        private static readonly Color Liner = new(0.1f, 0.1f, 0.11f);
        private static readonly Color Under = new(0.12f, 0.12f, 0.12f);
        private static readonly Color Black = new(0.07f, 0.07f, 0.08f);
        private static readonly Color Steel = new(0.16f, 0.16f, 0.17f);
        private static readonly Color Seam = new(0.08f, 0.08f, 0.08f);
        private static readonly Color LampWhite = new(1f, 0.97f, 0.88f);
        private static readonly Color Amber = new(1f, 0.58f, 0.08f);
        private static readonly Color TailRed = new(0.95f, 0.06f, 0.04f);

        private readonly Design d;
        /// <summary>
        /// Choosing a builder chooses the material and the parent: shell and panels take the paint,
        /// running hangs from the root and stays level when the body pitches, and the others become
        /// children of the body.
        /// </summary>
        private readonly MeshBuilder shell, panels, trim, chrome, glass, head, tail, roofLights, decals, running;
        /// <summary>
        /// Indexed like ExhaustNames and the positions of ExhaustLayout.
        /// </summary>
        private readonly MeshBuilder[] exhausts;
        /// <summary>
        /// paintWhite is the vertex colour of painted surfaces: plain white lets the paint through
        /// unchanged, and the worn tint dulls it.
        /// </summary>
        private readonly Color paintWhite, chromeColor, glassColor;

        // Layout, in the model frame.
        private readonly float hw, bedHalf, xF, xC, xB, xBF, xR, xFA, xRA, yFc, yRc, rF, rR, yb, yBelt, yRail, yRoof, yNose, ws, zF, zR, frontFace, rearFace;
        /// <summary>
        /// The circles cut out of the body sides around the wheels. The slabs, mud and rust bands,
        /// flares and liners all use them, so a change of wheel size carries through to each.
        /// </summary>
        private readonly Arch frontArch, rearArch;
        /// <summary>
        /// Height of the body's top at a given x, from the back of the cab to the nose.
        /// </summary>
        private readonly Func<float, float> hoodTop;

        /// <summary>
        /// Works out the layout from the nose backwards and from the floor upwards; later values
        /// use earlier ones, so the order of the assignments matters. For "Beater" the length is
        /// 1.5 + 1.45 + 0.05 + 1.85 = 4.85, which gives xF = 2.425, xC = 0.925, xB = -0.525, xBF =
        /// -0.575 and xR = -2.425.
        /// </summary>
        public Builder(Design design)
        {
            d = design;
            string id = d.Id;
            shell = new MeshBuilder(id + " body");
            panels = new MeshBuilder(id + " panels");
            trim = new MeshBuilder(id + " trim");
            chrome = new MeshBuilder(id + " chrome");
            glass = new MeshBuilder(id + " glass");
            head = new MeshBuilder(id + " headlights");
            tail = new MeshBuilder(id + " taillights");
            roofLights = new MeshBuilder(id + " roof lights");
            decals = new MeshBuilder(id + " decals");
            running = new MeshBuilder(id + " chassis");
            exhausts = [.. ExhaustNames.Select(n => new MeshBuilder(id + " " + n))];

            bool worn = d.Has(Extra.Worn);
            paintWhite = worn ? new Color(0.8f, 0.78f, 0.72f) : Color.White;
            // Worn is tested first, so a design with both Worn and Blackout gets dull chrome, not
            // black.
            chromeColor = worn ? new Color(0.56f, 0.54f, 0.5f) : d.Has(Extra.Blackout) ? new Color(0.05f, 0.05f, 0.06f) : new Color(0.88f, 0.9f, 0.94f);
            glassColor = worn ? new Color(0.2f, 0.23f, 0.24f) : new Color(0.09f, 0.12f, 0.16f);

            // The default arm is the crew cab, so a new Cab value would get its length until it
            // has an arm of its own.
            float cab = d.Cab switch { Cab.Regular => 1.45f, Cab.Extended => 1.95f, _ => 2.45f };
            float length = d.Hood + cab + Gap + d.Bed;
            hw = d.Width / 2;
            // Equal to hw except on a stepside, where the bed's sides and the tail lamps sit
            // further in.
            bedHalf = d.Has(Extra.Stepside) ? hw - 0.2f : hw;
            // Half the length puts the origin midway between the ends of the body, so xR comes out
            // as -xF.
            xF = length / 2;
            xC = xF - d.Hood;
            xB = xC - cab;
            xBF = xB - Gap;
            xR = xBF - d.Bed;
            // The distance from nose to axle grows by 0.55 of the wheel's diameter while the arch
            // radius grows by half of it, so body is left in front of the arch at every size.
            // "Beater": 0.45 + 0.55 * 0.72 = 0.846 back from the nose, less a radius of 0.41,
            // leaves about 0.44 m.
            xFA = xF - (0.45f + 0.55f * d.Wheel);
            // The rear axle sits a little behind the middle of the bed, at 55 percent of its
            // length. The body's pivot is here as well, so moving it also moves the point the
            // truck pitches about.
            xRA = xBF - 0.55f * d.Bed;
            yFc = d.Wheel / 2;
            yRc = d.RearWheel / 2;
            // Gap between the tyre and the edge of its arch.
            float clearance = d.Has(Extra.Lifted) ? 0.07f : 0.05f;
            rF = yFc + clearance;
            rR = yRc + clearance;
            frontArch = new Arch(xFA, yFc, rF);
            rearArch = new Arch(xRA, yRc, rR);
            // Heights add up from the ground. "Beater" has its floor at 0.44, window line at 0.44
            // + 0.7 = 1.14, bed rail at 1.12 and roof at 1.14 + 0.6 = 1.74.
            yb = d.Floor;
            yBelt = yb + d.Lower;
            yRail = yBelt - 0.02f;
            yRoof = yBelt + d.Roof;
            yNose = yBelt - (d.Front == Bumper.Pan ? 0.1f : 0.07f);
            // How far the top of the windscreen lies behind its foot. Tied to the roof's height,
            // it gives every cab the same rake, about 48 degrees from the horizontal.
            ws = d.Roof * 0.9f;
            float poke = d.Has(Extra.Lifted) ? 0.06f : 0f;
            // Wheel centre across the truck: half a tyre inside the body's side puts the tyre's
            // outer face flush with it, and poke moves it 6 cm out on lifted trucks.
            zF = hw - d.Tyre / 2 + poke;
            // The slot holds the outer tyre of a pair, whose outer face lies 0.22 m beyond the
            // body, 2 cm inside the outer face of the dually fender. "Haul King": 1.015 + 0.22 -
            // 0.135 = 1.10.
            zR = d.Has(Extra.Dually) ? hw + 0.22f - d.Tyre / 2 : zF;
            // Level at the window line under the cab, 3 cm lower by 0.25 m before the nose, then
            // down to yNose. Cabin and Stripes break their surfaces at these same x values, so a
            // moved point has to be moved there too.
            hoodTop = ModelKit.Line((xB, yBelt), (xC, yBelt), (xF - 0.25f, yBelt - 0.03f), (xF, yNose));
            // x of the front bumper's foremost plane; chrome and black share the default. BullBar
            // is measured from it and so clears whichever bumper is fitted.
            frontFace = xF + d.Front switch { Bumper.Steel => 0.22f, Bumper.Tube => 0.27f, Bumper.Pan => 0.06f, _ => 0.15f };
            // The same plane at the back, further back meaning a smaller x; both hitches are
            // measured from it.
            rearFace = xR - d.Rear switch { Bumper.Steel => 0.2f, Bumper.Tube => 0.27f, Bumper.Pan => 0.02f, _ => 0.15f };
        }

        /// <summary>
        /// Meant to be called once per Builder, because the steps append to its mesh builders.
        /// </summary>
        public SceneObject Build()
        {
            // These steps read the layout and add geometry without using each other's results, so
            // their order among themselves affects just the order of the triangles. All of them
            // have to come before the meshes are built below.
            Cabin();
            Bed();
            Front();
            Back();
            Sides();
            Roof();
            Running();
            Exhausts();

            var root = ModelKit.NewTemplate(d.Id);
            // One Material object goes to both the shell and the panels. TruckIcons recolours by
            // comparing material references, so giving either of them a separate material would
            // leave it in the design's own colour in the pictures.
            var paint = ModelKit.Material("Paint " + d.Id, d.Paint, d.Gloss);
            paint.SetColor("_SpecColor", d.Highlight);
            var pivot = new Vector3(xRA, yRc, 0);
            // Undoes the body's placement: a vertex is first taken relative to the pivot, then
            // turned back, so it ends up where it was drawn once the body's transform is applied.
            // A point 1 m ahead of the rear axle, (xRA + 1, yRc, 0), becomes (0, 0, 1).
            var toBody = Matrix4x4.CreateTranslation(-pivot) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(BodyTurn));

            var body = new SceneObject(BodyName, root);
            body.Transform.LocalPosition = pivot;
            body.Transform.LocalRotation = BodyTurn;
            ModelKit.AddRenderer(body, ModelKit.Rebase(shell.Build(), toBody), paint);
            // Added before the other parts so that it is the body's first child, which the
            // template's layout promises.
            ModelKit.Part(body, PanelsName, ModelKit.Rebase(panels.Build(), toBody), paint);
            AddPart(body, "trim", trim, toBody, ModelKit.Material("Trim " + d.Id, Color.White, 0.15f));
            AddPart(body, "chrome", chrome, toBody, ModelKit.Material("Chrome " + d.Id, Color.White, d.Has(Extra.Worn) ? 0.3f : 0.9f));
            AddPart(body, "glass", glass, toBody, ModelKit.Material("Glass " + d.Id, Color.White, 0.95f));
            // Unlit, so lamps keep their full colour whichever way they face.
            AddPart(body, "headlights", head, toBody, ModelKit.Material("Headlights " + d.Id, Color.White, 0f, unlit: true));
            AddPart(body, "taillights", tail, toBody, ModelKit.Material("Taillights " + d.Id, Color.White, 0f, unlit: true));
            AddPart(body, "rooflights", roofLights, toBody, ModelKit.Material("Roof lights " + d.Id, Color.White, 0f, unlit: true));
            AddPart(body, "decals", decals, toBody, ModelKit.Material("Decals " + d.Id, Color.White, 0.2f));
            ExhaustMounts(body, pivot);

            // Even indices are left and the first two are front, which gives the order of
            // SlotNames: 0 front left, 1 front right, 2 rear left, 3 rear right.
            for (int i = 0; i < 4; i++)
            {
                bool front = i < 2, left = i % 2 == 0;
                var slot = new SceneObject(SlotNames[i], root);
                // Left is +z, so the right wheels take the negated offset.
                slot.Transform.LocalPosition = new Vector3(front ? xFA : xRA, front ? yFc : yRc, (left ? 1 : -1) * (front ? zF : zR));
                slot.Transform.LocalRotation = SlotTurn;
                // Front and rear wheels may differ in diameter but share one tyre width.
                slot.Transform.LocalScale = WheelModels.SlotScale(front ? d.Wheel : d.RearWheel, d.Tyre);
            }

            // Not rebased: the chassis hangs from the root, whose frame is the one its geometry
            // was drawn in.
            ModelKit.Part(root, ChassisName, running.Build(), ModelKit.Material("Chassis " + d.Id, Color.White, 0.2f));
            // Comes last, when the four slots are in place under the root.
            WheelModels.Fit(root, WheelModels.DefaultId);
            return root;
        }

        /// <summary>
        /// Leaves out a part with no triangles, so a template has just the children its fittings
        /// need: "Beater", for one, has no "rooflights". Code that looks such a part up by name has
        /// to allow for its absence.
        /// </summary>
        private static void AddPart(SceneObject body, string name, MeshBuilder builder, Matrix4x4 toBody, Material material)
        {
            var mesh = builder.Build();
            if (mesh.TriangleCount > 0)
                ModelKit.Part(body, name, ModelKit.Rebase(mesh, toBody), material);
        }

        /// <summary>
        /// Makes one object per exhaust position with its origin at the mount point, and an empty
        /// child at each outlet. The points come from the same ExhaustLayout that Exhausts drew
        /// from, so the outlets stay on the ends of the pipes.
        /// </summary>
        private void ExhaustMounts(SceneObject body, Vector3 pivot)
        {
            var unturn = Quaternion.Inverse(BodyTurn);
            var exhaust = ModelKit.Material("Exhaust " + d.Id, Color.White, 0.85f);
            for (int i = 0; i < ExhaustNames.Count; i++)
            {
                var (mount, tips) = ExhaustLayout(i);
                // Rebased about the mount instead of the body's pivot, so that the mesh's origin
                // is where the mount sits.
                var part = ModelKit.Part(body, ExhaustNames[i],
                    ModelKit.Rebase(exhausts[i].Build(), Matrix4x4.CreateTranslation(-mount) * Matrix4x4.CreateFromQuaternion(unturn)), exhaust);
                // The mount has the body's axes, so an offset in the model frame must be turned
                // back first: 1 m behind the pivot, (-1, 0, 0), becomes (0, 0, -1).
                part.Transform.LocalPosition = Vector3.Transform(mount - pivot, unturn);
                foreach (var tip in tips)
                    new SceneObject(TipName, part).Transform.LocalPosition = Vector3.Transform(tip - mount, unturn);
                // The other mounts keep their meshes while switched off, so changing position
                // needs no new geometry. TruckIcons skips parts that are switched off.
                part.SetActive(i == 0);
            }
        }

        /// <summary>
        /// Builds the lower body from the back of the cab to the nose as one slab, sets the
        /// narrower greenhouse on it, then adds glass, door seams, handles and mirrors.
        /// </summary>
        private void Cabin()
        {
            var paint = paintWhite;
            var hood = d.Has(Extra.Worn) ? new Color(0.72f, 0.7f, 0.63f) : paint;
            var arches = new[] { frontArch, rearArch };
            // Samples are forced at xC and xF - 0.25, the bends of hoodTop, so that the slab's top
            // has an edge exactly there.
            var xs = ModelKit.Samples(xB, xF, [xC, xF - 0.25f], arches);
            var bottom = ModelKit.ArchedBottom(yb, arches, hoodTop);
            var colors = new SlabColors(paint, paint, hood, Under, paint, paint);
            ModelKit.Slab(shell, xs, bottom, hoodTop, -hw, hw, colors);

            // The greenhouse sits a little inboard of the doors.
            float hg = hw - 0.07f;
            // Side profile of the greenhouse: upright at the back, with the front edge leaning
            // back by ws. CabGlass lays its panes on the same lines and is given the same half
            // width.
            shell.Prism([new(xB, yBelt), new(xC, yBelt), new(xC - ws, yRoof), new(xB, yRoof)], 2 * hg, Vector3.Zero, paint);
            CabGlass(hg);

            // Door seams, handles and mirrors.
            float frontDoorBack = d.Cab == Cab.Regular ? xB + 0.25f : xC - 1.15f;
            // x of each upright seam. A regular cab has two a side, around one door of 1.2 - 0.06
            // = 1.14 m; the longer cabs get a third near the cab's back, and their middle seam is
            // shared by both doors.
            var seams = new List<float> { xC - 0.06f, frontDoorBack };
            if (d.Cab != Cab.Regular)
                seams.Add(xB + 0.1f);
            // s picks the side, -1 right and 1 left. Multiplying z bounds by it swaps their order
            // on the right, which Box puts straight.
            foreach (var s in (ReadOnlySpan<float>)[-1, 1])
            {
                float z = s * (hw + 0.003f);
                // A strip 12 mm wide, standing 3 mm off the door so that the two surfaces do not
                // compete for the same depth.
                foreach (var x in seams)
                    ModelKit.Face(shell, Seam, new Vector3(0, 0, s), V(x - 0.006f, yb + 0.04f, z), V(x + 0.006f, yb + 0.04f, z), V(x + 0.006f, yBelt - 0.01f, z), V(x - 0.006f, yBelt - 0.01f, z));
                Box(chrome, chromeColor, frontDoorBack + 0.06f, frontDoorBack + 0.2f, yBelt - 0.16f, yBelt - 0.12f, s * hw, s * (hw + 0.025f));
                // The extended cab gets the rear seam but no second handle.
                if (d.Cab == Cab.Crew)
                    Box(chrome, chromeColor, xB + 0.16f, xB + 0.3f, yBelt - 0.16f, yBelt - 0.12f, s * hw, s * (hw + 0.025f));
                Mirror(s);
            }
        }

        private void CabGlass(float hg)
        {
            // Windscreen, laid on the raked front of the greenhouse.
            var bottomEdge = V(xC, yBelt, 0);
            var topEdge = V(xC - ws, yRoof, 0);
            // Normal of the raked screen. The slope runs along (-ws, yRoof - yBelt), and (yRoof -
            // yBelt, ws) is at right angles to it and points forwards and up.
            var n = Vector3.Normalize(new Vector3(yRoof - yBelt, ws, 0));
            // The glass covers 5 to 93 percent of the slope, leaving painted strips below and
            // above, and is lifted 6 mm along the normal to stand clear of the paint.
            var lo = Vector3.Lerp(bottomEdge, topEdge, 0.05f) + n * 0.006f;
            var hi = Vector3.Lerp(bottomEdge, topEdge, 0.93f) + n * 0.006f;
            float zw = hg - 0.07f;
            ModelKit.Face(glass, glassColor, n, lo with { Z = -zw }, lo with { Z = zw }, hi with { Z = zw * 0.97f }, hi with { Z = -zw * 0.97f });

            // Back window.
            ModelKit.Face(glass, glassColor, -Vector3.UnitX,
                V(xB - 0.006f, yBelt + 0.07f, -hg + 0.16f), V(xB - 0.006f, yBelt + 0.07f, hg - 0.16f), V(xB - 0.006f, yRoof - 0.08f, hg - 0.16f), V(xB - 0.006f, yRoof - 0.08f, -hg + 0.16f));

            // Side windows: the front one follows the pillar, the rest are upright.
            float yl = yBelt + 0.04f, yh = yRoof - 0.06f;
            // Front edge of the first side window at height y: the windscreen's own slope, moved
            // back 9 cm for the pillar. It runs from xC - 0.09 at the window line to xC - ws -
            // 0.09 at the roof.
            float Pillar(float y) => xC - ws * (y - yBelt) / (yRoof - yBelt) - 0.09f;
            // For a raked pane Front is not read, since Pillar gives its front edge; the 0 just
            // fills the slot.
            var panes = new List<(float Back, float Front, bool Raked)>();
            if (d.Cab == Cab.Regular)
            {
                panes.Add((xB + 0.1f, 0, true));
            }
            else
            {
                // The same x as frontDoorBack in Cabin for these cabs. The two belong together, or
                // the window post leaves the door seam.
                float pillar = xC - 1.15f;
                panes.Add((pillar + 0.05f, 0, true));
                panes.Add((xB + (d.Cab == Cab.Crew ? 0.14f : 0.2f), pillar - 0.05f, false));
            }

            foreach (var s in (ReadOnlySpan<float>)[-1, 1])
            {
                float z = s * (hg + 0.005f);
                foreach (var (back, front, raked) in panes)
                {
                    var a = V(back, yl, z);
                    var b = raked ? V(Pillar(yl), yl, z) : V(front, yl, z);
                    var c = raked ? V(Pillar(yh), yh, z) : V(front, yh, z);
                    var e = V(back, yh, z);
                    // The corners run in the same order on both sides; the normal passed in is
                    // what says which way the pane looks.
                    ModelKit.Face(glass, glassColor, new Vector3(0, 0, s), a, b, c, e);
                }
            }
        }

        private void Mirror(float s)
        {
            float x = xC - 0.12f;
            // Tow mirrors reach 0.36 m beyond the body on two arms, against 0.22 m on one arm for
            // the plain ones.
            if (d.Has(Extra.TowMirrors))
            {
                Box(trim, Black, x - 0.04f, x + 0.04f, yBelt + 0.04f, yBelt + 0.4f, s * (hw + 0.16f), s * (hw + 0.36f));
                Box(chrome, chromeColor, x + 0.04f, x + 0.06f, yBelt + 0.06f, yBelt + 0.38f, s * (hw + 0.17f), s * (hw + 0.35f));
                Box(trim, Black, x - 0.02f, x + 0.02f, yBelt + 0.06f, yBelt + 0.09f, s * hw, s * (hw + 0.17f));
                Box(trim, Black, x - 0.02f, x + 0.02f, yBelt + 0.32f, yBelt + 0.35f, s * (hw - 0.05f), s * (hw + 0.17f));
                return;
            }

            // Even in the chrome colour these stay in the trim mesh, so worn mirrors have the
            // trim's low gloss.
            var color = d.Has(Extra.Worn) ? chromeColor : Black;
            Box(trim, color, x - 0.04f, x + 0.04f, yBelt + 0.08f, yBelt + 0.25f, s * (hw + 0.06f), s * (hw + 0.22f));
            Box(trim, color, x - 0.02f, x + 0.02f, yBelt + 0.1f, yBelt + 0.14f, s * (hw - 0.02f), s * (hw + 0.07f));
        }

        /// <summary>
        /// Builds the bed as two side slabs, a front wall, a raised floor and wheel tubs, then the
        /// tailgate, lamps and fittings. Sizes across the bed use bedHalf so that they follow a
        /// stepside's narrower box.
        /// </summary>
        private void Bed()
        {
            var paint = paintWhite;
            var arches = new[] { rearArch };
            var xs = ModelKit.Samples(xR, xBF, [], arches);
            float Rail(float x) => yRail;
            var bottom = ModelKit.ArchedBottom(yb, arches, Rail);
            float inner = bedHalf - 0.05f;
            // The first two colours trade places between the two sides, so that the paint faces
            // outwards and the dark liner into the bed.
            ModelKit.Slab(panels, xs, bottom, Rail, inner, bedHalf, new SlabColors(paint, Liner, paint, Under, paint, paint));
            ModelKit.Slab(panels, xs, bottom, Rail, -bedHalf, -inner, new SlabColors(Liner, paint, paint, Under, paint, paint));
            Box(panels, Liner, xBF - 0.05f, xBF, yb, yRail, -inner, inner);
            Box(panels, Liner, xR + 0.05f, xBF - 0.05f, yb + 0.1f, yb + 0.18f, -inner, inner);
            // 4 cm above the arch, but at least 6 cm under the rail. "Dynamic Blue" comes closest
            // to that limit: 0.38 + 0.43 + 0.04 = 0.85 against 0.90. On "Dominance" the result,
            // 1.45, is below the bed floor's top at 1.48; Box sorts the two, and the thin slab
            // that remains lies inside the floor.
            float tubTop = MathF.Min(yRc + rR + 0.04f, yRail - 0.06f);
            // Width of a tub, the tyre and 8 cm more, measured inwards from the bed's wall. The
            // limit of 0.1 below keeps the two tubs from meeting at the middle.
            float tub = d.Tyre + 0.08f;
            foreach (var s in (ReadOnlySpan<float>)[-1, 1])
                Box(panels, Liner, xRA - rR, xRA + rR, yb + 0.18f, tubTop, s * inner, s * MathF.Max(0.1f, inner - tub));

            // The worn tailgate goes into the decals mesh, whose material is white, so it keeps
            // its own colour whatever paint the truck wears.
            var gate = d.Has(Extra.Worn) ? decals : panels;
            var gateColor = d.Has(Extra.Worn) ? new Color(0.62f, 0.55f, 0.42f) : paint;
            Box(gate, gateColor, xR, xR + 0.05f, yb + 0.07f, yRail, -bedHalf + 0.004f, bedHalf - 0.004f);
            Box(chrome, chromeColor, xR - 0.012f, xR, yRail - 0.14f, yRail - 0.08f, -0.14f, 0.14f);

            foreach (var s in (ReadOnlySpan<float>)[-1, 1])
            {
                // The lamps wrap 4 mm past the side and 12 mm past the back, so they show from
                // both directions.
                Box(tail, TailRed, xR - 0.012f, xR + 0.02f, yRail - 0.4f, yRail - 0.06f, s * (bedHalf - 0.1f), s * (bedHalf + 0.004f));
                Box(tail, LampWhite, xR - 0.012f, xR + 0.02f, yRail - 0.5f, yRail - 0.4f, s * (bedHalf - 0.1f), s * (bedHalf + 0.004f));
            }

            if (d.Has(Extra.Stepside))
                StepsideFenders(paint);
            if (d.Has(Extra.Dually))
                DuallyFenders(paint);
            if (d.Has(Extra.ToolBox))
            {
                // The box lies across the rails at the full body width and fills the bed's first
                // half metre; ExhaustLayout moves the bed stacks back to clear it.
                Box(chrome, chromeColor, xBF - 0.5f, xBF - 0.04f, yRail - 0.02f, yRail + 0.2f, -hw + 0.004f, hw - 0.004f);
                Box(trim, Seam, xBF - 0.52f, xBF - 0.5f, yRail + 0.06f, yRail + 0.2f, -hw + 0.05f, hw - 0.05f);
            }

            if (d.Has(Extra.Tonneau))
                Box(trim, Black, xR + 0.04f, xBF - 0.04f, yRail - 0.005f, yRail + 0.025f, -hw + 0.02f, hw - 0.02f);
            if (d.Has(Extra.HeadacheRack))
            {
                float x = xBF - 0.12f;
                foreach (var s in (ReadOnlySpan<float>)[-1, 1])
                    Box(trim, Black, x, x + 0.06f, yRail, yRoof + 0.06f, s * (hw - 0.13f), s * (hw - 0.06f));
                Box(trim, Black, x, x + 0.06f, yRoof, yRoof + 0.06f, -hw + 0.06f, hw - 0.06f);
                // Three crossbars at a quarter, half and three quarters of the height between the
                // rail and the roof.
                for (int i = 1; i <= 3; i++)
                    Box(trim, Black, x + 0.02f, x + 0.04f, yRail + i * (yRoof - yRail) / 4 - 0.02f, yRail + i * (yRoof - yRail) / 4 + 0.02f, -hw + 0.1f, hw - 0.1f);
                foreach (var s in (ReadOnlySpan<float>)[-1, 1])
                {
                    Box(trim, Black, x - 0.02f, x + 0.1f, yRoof + 0.06f, yRoof + 0.16f, s * 0.28f, s * 0.52f);
                    // These lamps are on the housing's rear side and light backwards, over the
                    // bed.
                    Box(roofLights, LampWhite, x - 0.03f, x - 0.02f, yRoof + 0.075f, yRoof + 0.145f, s * 0.3f, s * 0.5f);
                }
            }

            if (d.Has(Extra.SportBar))
            {
                float x = xBF - 0.55f;
                // The posts run from the rail to 12 cm above the roof, where the cross tube joins
                // them.
                foreach (var s in (ReadOnlySpan<float>)[-1, 1])
                    ModelKit.Cylinder(chrome, chromeColor, V(x, (yRail + yRoof + 0.12f) / 2, s * (hw - 0.12f)), 0.045f, yRoof + 0.12f - yRail, 10, 'y');
                ModelKit.Cylinder(chrome, chromeColor, V(x, yRoof + 0.12f, 0), 0.045f, 2 * (hw - 0.12f), 10, 'z');
                foreach (var s in (ReadOnlySpan<float>)[-1, 1])
                    RoundLamp(V(x + 0.03f, yRoof + 0.25f, s * 0.45f), 0.09f);
            }
        }

        /// <summary>
        /// Rounded fenders that fill the space between the narrowed bed and the body's full width.
        /// </summary>
        private void StepsideFenders(Color paint)
        {
            var xs = ModelKit.Samples(xRA - rR - 0.2f, xRA + rR + 0.2f, [], [rearArch], 10);
            float r = rR + 0.16f;
            // A circle 16 cm outside the arch, flattened to yb + 0.1 where it would drop lower.
            // The inner Max is needed because the samples go 0.2 m past the arch, further than the
            // circle: at that end of "Beater", 0.57² - 0.61² is negative and would have no square
            // root.
            float Top(float x) => MathF.Max(yb + 0.1f, yRc + MathF.Sqrt(MathF.Max(0, r * r - (x - xRA) * (x - xRA))));
            var bottom = ModelKit.ArchedBottom(yb, [rearArch], Top);
            ModelKit.Slab(panels, xs, bottom, Top, bedHalf, hw + 0.02f, new SlabColors(paint, Under, paint, Under, paint, paint));
            ModelKit.Slab(panels, xs, bottom, Top, -hw - 0.02f, -bedHalf, new SlabColors(Under, paint, paint, Under, paint, paint));
            foreach (var s in (ReadOnlySpan<float>)[-1, 1])
            {
                Box(trim, Black, xRA + rR + 0.2f, xBF, yb - 0.02f, yb + 0.03f, s * bedHalf, s * hw);
                Box(tail, TailRed, xRA - rR - 0.1f, xRA - rR - 0.04f, yb + 0.1f, yb + 0.2f, s * (hw - 0.1f), s * (hw - 0.02f));
            }
        }

        /// <summary>
        /// Adds a pod over each pair of rear tyres, from just inside the body's side to 0.24 m
        /// outside it.
        /// </summary>
        private void DuallyFenders(Color paint)
        {
            // Band leaves out the stretch between these same two offsets (0.32 and 0.3), so a
            // change here has to be made there too.
            float x0 = xRA - rR - 0.32f, x1 = xRA + rR + 0.3f;
            var pod = new Arch(xRA, yRc, rR + 0.02f);
            // Profile of the pod: a steep rise at the back, level 10 cm under the rail, and a
            // slope down at the front. The samples below are forced at its two bends.
            var top = ModelKit.Line((x0, yb + 0.22f), (x0 + 0.22f, yRail - 0.1f), (x1 - 0.18f, yRail - 0.1f), (x1, yb + 0.3f));
            var xs = ModelKit.Samples(x0, x1, [x0 + 0.22f, x1 - 0.18f], [pod]);
            var bottom = ModelKit.ArchedBottom(yb + 0.02f, [pod], top);
            ModelKit.Slab(panels, xs, bottom, top, hw - 0.02f, hw + 0.24f, new SlabColors(paint, Under, paint, Under, paint, paint));
            ModelKit.Slab(panels, xs, bottom, top, -hw - 0.24f, -hw + 0.02f, new SlabColors(Under, paint, paint, Under, paint, paint));
            foreach (var s in (ReadOnlySpan<float>)[-1, 1])
            {
                Box(roofLights, Amber, x1 - 0.1f, x1 - 0.04f, yb + 0.22f, yb + 0.27f, s * (hw + 0.18f), s * (hw + 0.245f));
                Box(tail, TailRed, x0 + 0.04f, x0 + 0.1f, yb + 0.18f, yb + 0.23f, s * (hw + 0.18f), s * (hw + 0.245f));
            }
        }

        /// <summary>
        /// Draws the nose from the grille outwards, then calls the steps for the bumper and the
        /// fittings at the front.
        /// </summary>
        private void Front()
        {
            // Grille and lamps on the nose.
            bool big = d.Has(Extra.BigGrille);
            float gz = hw - (big ? 0.38f : 0.44f);
            // With a pan bumper the painted panel fills the nose up to yNose - 0.22, so the grille
            // starts just above it instead of at a height above the floor.
            float gy0 = d.Front == Bumper.Pan ? yNose - 0.2f : yb + (big ? 0.14f : 0.22f), gy1 = yNose - (big ? 0.02f : 0.05f);
            Box(trim, Black, xF - 0.01f, xF + 0.015f, gy0, gy1, -gz, gz);
            // Colour and mesh are chosen as a pair: painted frames belong in the shell to take the
            // truck's paint, chrome ones in the chrome mesh, where nothing tints them.
            var frame = d.Front == Bumper.Pan ? paintWhite : chromeColor;
            var frameMesh = d.Front == Bumper.Pan ? shell : chrome;
            Box(frameMesh, frame, xF, xF + 0.035f, gy1 - 0.035f, gy1, -gz, gz);
            Box(frameMesh, frame, xF, xF + 0.035f, gy0, gy0 + 0.035f, -gz, gz);
            Box(frameMesh, frame, xF, xF + 0.035f, gy0, gy1, gz - 0.035f, gz);
            Box(frameMesh, frame, xF, xF + 0.035f, gy0, gy1, -gz, -gz + 0.035f);
            // Worn trucks get five upright bars; others get level ones, evenly spaced with a gap
            // above and below, and a pan nose has none.
            if (d.Has(Extra.Worn))
            {
                for (int i = 1; i < 6; i++)
                {
                    float z = -gz + 2 * gz * i / 6;
                    Box(chrome, chromeColor, xF, xF + 0.025f, gy0, gy1, z - 0.012f, z + 0.012f);
                }
            }
            else if (d.Front != Bumper.Pan)
            {
                int bars = big ? 4 : 2;
                for (int i = 1; i <= bars; i++)
                {
                    float y = gy0 + (gy1 - gy0) * i / (bars + 1);
                    Box(chrome, chromeColor, xF, xF + 0.03f, y - 0.015f, y + 0.015f, -gz, gz);
                }
            }

            foreach (var s in (ReadOnlySpan<float>)[-1, 1])
            {
                if (d.Has(Extra.RoundLamps))
                {
                    var c = V(xF, yNose - 0.17f, s * (hw - 0.24f));
                    ModelKit.Cylinder(head, LampWhite with { B = 0.6f }, c, 0.09f, 0.04f, 12, 'x');
                    ModelKit.Annulus(chrome, chromeColor, c + new Vector3(0.022f, 0, 0), 0.085f, 0.11f, 12, facePositive: true);
                    Box(head, Amber, xF - 0.01f, xF + 0.02f, yb + 0.2f, yb + 0.27f, s * (hw - 0.32f), s * (hw - 0.16f));
                }
                else
                {
                    // The lamps stand out 14 mm and the dark surround below just 6 mm, so the
                    // lamps show in front of it.
                    Box(head, LampWhite, xF - 0.02f, xF + 0.014f, yNose - 0.24f, yNose - 0.06f, s * (gz + 0.03f), s * (hw - 0.12f));
                    Box(head, Amber, xF - 0.02f, xF + 0.014f, yNose - 0.24f, yNose - 0.06f, s * (hw - 0.12f), s * (hw - 0.05f));
                    Box(trim, Black, xF - 0.02f, xF + 0.006f, yNose - 0.27f, yNose - 0.03f, s * (gz + 0.01f), s * (hw - 0.03f));
                }
            }

            FrontBumper();
            if (d.Has(Extra.Scoop))
                Scoop();
            if (d.Has(Extra.Stripes))
                Stripes();
            if (d.Has(Extra.BullBar))
                BullBar();
            if (d.Has(Extra.WeightRack))
                WeightRack();
        }

        /// <summary>
        /// The steel, tube and other bumpers reach forward by about the amounts in frontFace; a
        /// bumper made deeper here needs that value changed as well, or the bull bar will cut into
        /// it.
        /// </summary>
        private void FrontBumper()
        {
            switch (d.Front)
            {
                case Bumper.Chrome:
                    Box(chrome, chromeColor, xF - 0.05f, xF + 0.15f, yb - 0.06f, yb + 0.18f, -hw - 0.01f, hw + 0.01f);
                    // Stands 1 mm proud of the chrome, enough to be seen as a dark strip.
                    Box(trim, Black, xF + 0.02f, xF + 0.151f, yb - 0.01f, yb + 0.03f, -hw + 0.1f, hw - 0.1f);
                    break;
                case Bumper.Black:
                    Box(trim, Black, xF - 0.05f, xF + 0.15f, yb - 0.07f, yb + 0.17f, -hw - 0.01f, hw + 0.01f);
                    Box(trim, Steel, xF - 0.2f, xF + 0.08f, yb - 0.12f, yb - 0.07f, -hw + 0.25f, hw - 0.25f);
                    break;
                case Bumper.Steel:
                    Box(trim, Steel, xF - 0.05f, xF + 0.22f, yb - 0.15f, yb + 0.22f, -hw - 0.02f, hw + 0.02f);
                    ModelKit.Cylinder(running, Black, V(xF + 0.27f, yb + 0.04f, 0), 0.08f, 0.5f, 12, 'z');
                    Box(running, Steel, xF + 0.22f, xF + 0.26f, yb - 0.06f, yb + 0.14f, -0.36f, 0.36f);
                    foreach (var s in (ReadOnlySpan<float>)[-1, 1])
                        Box(trim, new Color(0.85f, 0.1f, 0.08f), xF + 0.22f, xF + 0.3f, yb - 0.1f, yb - 0.02f, s * 0.5f, s * 0.58f);
                    break;
                case Bumper.Tube:
                    TubeBumper(xF + 0.22f, 1);
                    break;
                case Bumper.Pan:
                    Box(trim, Black, xF - 0.35f, xF + 0.06f, yb - 0.03f, yb + 0.01f, -hw - 0.01f, hw + 0.01f);
                    Box(shell, paintWhite, xF - 0.04f, xF + 0.04f, yb, yNose - 0.22f, -hw, hw);
                    Box(trim, Black, xF + 0.04f, xF + 0.045f, yb + 0.05f, yNose - 0.26f, -hw + 0.35f, hw - 0.35f);
                    break;
            }
        }

        /// <summary>
        /// Serves both ends: x is where the tubes run, and facing, 1 for the front and -1 for the
        /// back, picks the end of the body the brackets reach to.
        /// </summary>
        private void TubeBumper(float x, float facing)
        {
            float x0 = facing > 0 ? xF - 0.05f : xR + 0.05f;
            foreach (var y in (ReadOnlySpan<float>)[yb - 0.02f, yb + 0.24f])
                ModelKit.Cylinder(trim, Black, V(x, y, 0), 0.045f, d.Width + 0.04f, 10, 'z');
            foreach (var z in (ReadOnlySpan<float>)[-0.55f, 0.55f, -hw, hw])
                ModelKit.Cylinder(trim, Black, V(x, yb + 0.11f, z), 0.04f, 0.26f, 8, 'y');
            foreach (var s in (ReadOnlySpan<float>)[-1, 1])
                Box(trim, Black, MathF.Min(x0, x), MathF.Max(x0, x), yb - 0.02f, yb + 0.06f, s * 0.4f, s * 0.5f);
            // Lamps go on the front alone, as RoundLamp's lens faces forwards.
            if (facing > 0)
            {
                foreach (var s in (ReadOnlySpan<float>)[-1, 1])
                    RoundLamp(V(x + 0.02f, yb + 0.11f, s * 0.3f), 0.07f);
            }
        }

        /// <summary>
        /// Stands 8 cm ahead of the bumper's face, whatever its kind: with the steel one that is xF
        /// + 0.22 + 0.08.
        /// </summary>
        private void BullBar()
        {
            float x = frontFace + 0.08f;
            bool polished = d.Has(Extra.ChromeBars);
            var color = polished ? chromeColor : Black;
            var mesh = polished ? chrome : trim;
            float top = yNose + 0.02f;
            foreach (var s in (ReadOnlySpan<float>)[-1, 1])
            {
                ModelKit.Cylinder(mesh, color, V(x, (yb + top) / 2, s * 0.42f), 0.04f, top - yb, 10, 'y');
                Box(mesh, color, frontFace - 0.05f, x, yb + 0.02f, yb + 0.08f, s * 0.38f, s * 0.46f);
            }

            ModelKit.Cylinder(mesh, color, V(x, top, 0), 0.04f, 0.88f, 10, 'z');
            ModelKit.Cylinder(mesh, color, V(x, yb + 0.4f, 0), 0.035f, 0.84f, 10, 'z');
            Box(mesh, color, x - 0.02f, x + 0.01f, yb + 0.05f, yb + 0.3f, -0.38f, 0.38f);
        }

        /// <summary>
        /// Two beams carry four weights, with an upright plate at the far end.
        /// </summary>
        private void WeightRack()
        {
            float x0 = xF - 0.05f, x1 = xF + 0.8f;
            foreach (var s in (ReadOnlySpan<float>)[-1, 1])
                Box(trim, Steel, x0, x1, yb - 0.06f, yb + 0.04f, s * 0.34f, s * 0.42f);
            Box(trim, Steel, x1 - 0.05f, x1, yb - 0.12f, yb + 0.5f, -0.5f, 0.5f);
            for (int i = 0; i < 4; i++)
            {
                // Each weight is 0.12 long on a pitch of 0.14. The fourth ends at xF + 0.74, just
                // short of the plate at xF + 0.75, so a fifth needs a longer rack.
                float x = xF + 0.2f + i * 0.14f;
                var color = i % 2 == 0 ? new Color(0.75f, 0.08f, 0.06f) : new Color(0.12f, 0.12f, 0.13f);
                Box(running, color, x, x + 0.12f, yb + 0.04f, yb + 0.46f, -0.55f, 0.55f);
            }
        }

        private void Scoop()
        {
            // The scoop ends 0.95 m ahead of the windscreen's foot, or at 55 percent of a shorter
            // hood: 0.935 on "Dynamic Blue" and 0.95 on "Brute Power".
            float x0 = xC + 0.2f, x1 = xC + MathF.Min(0.95f, d.Hood * 0.55f);
            // Sunk 1 cm below the hood at the scoop's middle so that no gap shows under it.
            float y = hoodTop((x0 + x1) / 2) - 0.01f;
            float h = d.Has(Extra.Lifted) ? 0.16f : 0.11f;
            // A wedge 3 cm high at the back and h at the front, where the dark mouth is laid on.
            shell.Prism([new(x0, y), new(x1, y), new(x1, y + h), new(x0, y + 0.03f)], 0.6f, Vector3.Zero, paintWhite);
            Box(trim, Black, x1, x1 + 0.005f, y + 0.02f, y + h - 0.02f, -0.26f, 0.26f);
        }

        private void Stripes()
        {
            // Takes the design's accent, so the stripes need not be white.
            var white = d.Accent;
            foreach (var s in (ReadOnlySpan<float>)[-1, 1])
            {
                float z0 = s * 0.1f, z1 = s * 0.28f;
                // xb is the last bend of hoodTop. Each stripe breaks there, because one flat face
                // from the cab to the nose would cut through the hood.
                float xa = xC + 0.03f, xb = xF - 0.25f;
                ModelKit.Face(decals, white, Vector3.UnitY, V(xa, hoodTop(xa) + 0.004f, z0), V(xb, hoodTop(xb) + 0.004f, z0), V(xb, hoodTop(xb) + 0.004f, z1), V(xa, hoodTop(xa) + 0.004f, z1));
                ModelKit.Face(decals, white, Vector3.UnitY, V(xb, hoodTop(xb) + 0.004f, z0), V(xF, yNose + 0.004f, z0), V(xF, yNose + 0.004f, z1), V(xb, hoodTop(xb) + 0.004f, z1));
                ModelKit.Face(decals, white, Vector3.UnitY, V(xB + 0.02f, yRoof + 0.004f, z0), V(xC - ws - 0.02f, yRoof + 0.004f, z0), V(xC - ws - 0.02f, yRoof + 0.004f, z1), V(xB + 0.02f, yRoof + 0.004f, z1));
                ModelKit.Face(decals, white, -Vector3.UnitX, V(xR - 0.004f, yb + 0.1f, z0), V(xR - 0.004f, yRail, z0), V(xR - 0.004f, yRail, z1), V(xR - 0.004f, yb + 0.1f, z1));
            }
        }

        private void Back()
        {
            switch (d.Rear)
            {
                case Bumper.Chrome:
                    // Reaches out as far as the outer tyres on a dually.
                    float half = d.Has(Extra.Dually) ? hw + 0.22f : hw;
                    Box(chrome, chromeColor, xR - 0.15f, xR + 0.03f, yb - 0.06f, yb + 0.14f, -half, half);
                    Box(trim, Black, xR - 0.151f, xR - 0.05f, yb + 0.141f, yb + 0.15f, -0.3f, 0.3f);
                    break;
                case Bumper.Black:
                    Box(trim, Black, xR - 0.15f, xR + 0.03f, yb - 0.06f, yb + 0.12f, -hw, hw);
                    break;
                case Bumper.Steel:
                    Box(trim, Steel, xR - 0.2f, xR + 0.03f, yb - 0.12f, yb + 0.15f, -hw - 0.01f, hw + 0.01f);
                    break;
                case Bumper.Tube:
                    TubeBumper(xR - 0.22f, -1);
                    break;
                case Bumper.Pan:
                    Box(panels, paintWhite, xR - 0.01f, xR + 0.06f, yb - 0.03f, yb + 0.08f, -hw + 0.01f, hw - 0.01f);
                    Box(trim, Black, xR - 0.016f, xR, yb + 0.12f, yb + 0.26f, -0.16f, 0.16f);
                    break;
            }

            // Starts behind whichever bumper is fitted and runs 0.3 m under the bed.
            if (d.Has(Extra.Hitch))
            {
                float y = yb - 0.02f;
                Box(trim, Steel, rearFace - 0.22f, xR + 0.3f, y - 0.04f, y + 0.04f, -0.05f, 0.05f);
                Box(trim, Steel, rearFace - 0.2f, rearFace - 0.1f, y + 0.04f, y + 0.07f, -0.04f, 0.04f);
                ModelKit.Cylinder(chrome, chromeColor, V(rearFace - 0.15f, y + 0.1f, 0), 0.035f, 0.06f, 8, 'y');
            }

            if (d.Has(Extra.PullingHitch))
            {
                // A hook at axle height for the sled chain, braced up to the frame.
                float y = yRc;
                Box(trim, Steel, rearFace - 0.35f, xRA, y - 0.05f, y + 0.05f, -0.06f, 0.06f);
                Box(trim, Steel, xR - 0.05f, xR + 0.05f, y, yb, -0.06f, 0.06f);
                Box(trim, new Color(0.75f, 0.08f, 0.06f), rearFace - 0.4f, rearFace - 0.33f, y - 0.1f, y + 0.05f, -0.03f, 0.03f);
            }
        }

        private void Sides()
        {
            // The stretch between the two arches with 8 cm spare at each end. "Country Boy": from
            // -1.9425 + 0.47 + 0.08 = -1.39 to 2.088 - 0.47 - 0.08 = 1.54.
            float boardsFrom = xRA + rR + 0.08f, boardsTo = xFA - rF - 0.08f;
            foreach (var s in (ReadOnlySpan<float>)[-1, 1])
            {
                if (d.Has(Extra.RunningBoards))
                {
                    Box(trim, Black, boardsFrom, boardsTo, yb - 0.13f, yb - 0.08f, s * (hw - 0.08f), s * (hw + 0.14f));
                    foreach (var x in (ReadOnlySpan<float>)[boardsFrom + 0.2f, boardsTo - 0.2f])
                        Box(trim, Black, x - 0.03f, x + 0.03f, yb - 0.1f, yb, s * (hw - 0.2f), s * hw);
                }

                if (d.Has(Extra.NerfBars))
                {
                    bool polished = d.Has(Extra.ChromeBars);
                    var color = polished ? chromeColor : Black;
                    var mesh = polished ? chrome : trim;
                    ModelKit.Cylinder(mesh, color, V((boardsFrom + boardsTo) / 2, yb - 0.1f, s * (hw + 0.08f)), 0.04f, boardsTo - boardsFrom, 10, 'x');
                    foreach (var x in (ReadOnlySpan<float>)[boardsFrom + 0.25f, boardsTo - 0.25f])
                        Box(trim, Black, x - 0.03f, x + 0.03f, yb - 0.12f, yb - 0.08f, s * (hw - 0.15f), s * (hw + 0.08f));
                }

                if (d.Has(Extra.Skirts))
                    Box(shell, paintWhite, xRA + rR + 0.02f, xFA - rF - 0.02f, yb - 0.06f, yb + 0.08f, s * (hw - 0.04f), s * (hw + 0.02f));

                if (d.Has(Extra.Flares))
                {
                    Flare(frontArch, s * hw, s);
                    Flare(rearArch, s * hw, s);
                }
            }

            if (d.Has(Extra.TwoTone))
                Band(d.Accent, _ => yb + 0.3f, 0.06f);
            // Two sine waves of unrelated length give an uneven edge without random numbers, so
            // each build looks the same. It stays between 0.08 and 0.36 m above the floor before
            // Band applies its limits.
            if (d.Has(Extra.Muddy))
                Band(new Color(0.3f, 0.22f, 0.13f), x => yb + 0.22f + 0.09f * MathF.Sin(x * 7.3f) + 0.05f * MathF.Sin(x * 17.9f), 0.12f);
            if (d.Has(Extra.Worn))
            {
                Band(d.Accent, x => yb + 0.05f + 0.03f * MathF.Sin(x * 11f), 0.04f);
                // A replacement door in red primer on the driver's side.
                float z = hw + 0.004f;
                // 4 mm off the body where Band uses 3, so the door covers the rust band that runs
                // behind it.
                ModelKit.Face(decals, new Color(0.5f, 0.22f, 0.16f), Vector3.UnitZ,
                    V(xB + 0.26f, yb + 0.05f, z), V(xC - 0.07f, yb + 0.05f, z), V(xC - 0.07f, yBelt - 0.02f, z), V(xB + 0.26f, yBelt - 0.02f, z));
                // The door's upper part, over the greenhouse. Its z lies between the greenhouse
                // wall at hw - 0.07 and the side glass at hw - 0.065, so the window still shows on
                // top.
                ModelKit.Face(decals, new Color(0.5f, 0.22f, 0.16f), Vector3.UnitZ,
                    V(xB + 0.26f, yBelt + 0.005f, hw - 0.066f), V(xC - 0.07f, yBelt + 0.005f, hw - 0.066f), V(xC - ws * 0.85f, yRoof - 0.03f, hw - 0.066f), V(xB + 0.26f, yRoof - 0.03f, hw - 0.066f));
            }
        }

        /// <summary>An unpainted band along the lower sides (two-tone, mud, rust) that follows the wheel arches.</summary>
        private void Band(Color color, Func<float, float> top, float aroundArch)
        {
            var arches = new[] { frontArch, rearArch };
            // A stepside's bed lies further in, so the band stops at the bed's front instead of
            // hanging in the air beside it.
            float from = d.Has(Extra.Stepside) ? xBF : xR;
            var xs = ModelKit.Samples(from, xF, [xC], arches, 10);
            // Lower edge of the band: the floor, or the arch's rim where that is higher. The test
            // against the radius also keeps the square root from a negative number.
            float Bottom(float x)
            {
                float y = yb;
                foreach (var a in arches)
                {
                    float dx = x - a.X;
                    if (MathF.Abs(dx) < a.Radius)
                        y = MathF.Max(y, a.Y + MathF.Sqrt(a.Radius * a.Radius - dx * dx));
                }

                return y;
            }

            // The wanted height, raised to stay aroundArch above the rim and held 4 cm under the
            // window line. Over a "Country Boy" arch the rim is at 0.42 + 0.47 = 0.89, so the band
            // rises from its usual 0.86 to 0.95.
            float Top(float x) => MathF.Min(yBelt - 0.04f, MathF.Max(top(x), Bottom(x) + aroundArch));
            foreach (var s in (ReadOnlySpan<float>)[-1, 1])
            {
                float z = s * (hw + 0.003f);
                for (int i = 0; i + 1 < xs.Count; i++)
                {
                    float xa = xs[i], xb = xs[i + 1];
                    // Drops any segment that touches the dually fender, which covers the body's
                    // side there.
                    if (d.Has(Extra.Dually) && xb > xRA - rR - 0.32f && xa < xRA + rR + 0.3f)
                        continue;
                    ModelKit.Face(decals, color, new Vector3(0, 0, s), V(xa, Bottom(xa), z), V(xb, Bottom(xb), z), V(xb, Top(xb), z), V(xa, Top(xa), z));
                }
            }
        }

        /// <summary>
        /// Bends a lip around one arch out of seven straight blocks, each sharing its end angle
        /// with the next one's start.
        /// </summary>
        private void Flare(Arch arch, float z, float s)
        {
            const int steps = 7;
            float lo = MathF.Asin(Math.Clamp((yb - 0.04f - arch.Y) / arch.Radius, -1f, 1f));
            // Allocated once outside the loop and refilled for each block: stack memory is not
            // given back until the method returns.
            Span<Vector3> c = stackalloc Vector3[8];
            for (int i = 0; i < steps; i++)
            {
                float a0 = lo + (MathF.PI - 2 * lo) * i / steps, a1 = lo + (MathF.PI - 2 * lo) * (i + 1) / steps;
                float zi = z - s * 0.01f, zo = z + s * 0.08f;
                Vector3 P(float a, float r, float zz) => V(arch.X + r * MathF.Cos(a), arch.Y + r * MathF.Sin(a), zz);
                c[0] = P(a0, arch.Radius, zi);
                c[1] = P(a0, arch.Radius + 0.1f, zi);
                c[2] = P(a1, arch.Radius + 0.1f, zi);
                c[3] = P(a1, arch.Radius, zi);
                c[4] = P(a0, arch.Radius, zo);
                c[5] = P(a0, arch.Radius + 0.1f, zo);
                c[6] = P(a1, arch.Radius + 0.1f, zo);
                c[7] = P(a1, arch.Radius, zo);
                // Corners 0 to 3 form the end that sits 1 cm inside the body, where it can't be
                // seen, so that end is left out.
                ModelKit.Solid(trim, Black, c, skipFirstEnd: true);
            }
        }

        private void Roof()
        {
            // Front edge of the roof, where the windscreen ends.
            float front = xC - ws;
            Box(tail, TailRed, xB - 0.02f, xB + 0.005f, yRoof - 0.06f, yRoof - 0.02f, -0.15f, 0.15f);
            if (d.Has(Extra.LightBar))
            {
                float width = hw - 0.12f;
                Box(trim, Black, front - 0.2f, front + 0.02f, yRoof + 0.04f, yRoof + 0.14f, -width, width);
                foreach (var s in (ReadOnlySpan<float>)[-1, 1])
                    Box(trim, Black, front - 0.14f, front - 0.06f, yRoof - 0.01f, yRoof + 0.04f, s * (width - 0.15f), s * (width - 0.05f));
                const int cells = 8;
                for (int i = 0; i < cells; i++)
                {
                    // Splits the bar into eight equal cells and ends each lamp 1.5 cm early to
                    // leave a gap. With a half width of 0.88 a cell is 1.70 / 8 = 0.2125 wide and
                    // its lamp 0.1975.
                    float z0 = -width + 0.03f + (2 * width - 0.06f) * i / cells, z1 = -width + 0.03f + (2 * width - 0.06f) * (i + 1) / cells - 0.015f;
                    Box(roofLights, LampWhite, front + 0.02f, front + 0.03f, yRoof + 0.055f, yRoof + 0.125f, z0, z1);
                }
            }

            if (d.Has(Extra.RoundLights))
            {
                Box(trim, Black, front - 0.1f, front - 0.04f, yRoof, yRoof + 0.05f, -hw + 0.2f, hw - 0.2f);
                foreach (var z in (ReadOnlySpan<float>)[-0.62f, -0.22f, 0.22f, 0.62f])
                    RoundLamp(V(front - 0.04f, yRoof + 0.14f, z), 0.08f);
            }

            if (d.Has(Extra.CabMarkers))
            {
                foreach (var z in (ReadOnlySpan<float>)[-0.45f, -0.22f, 0f, 0.22f, 0.45f])
                    Box(roofLights, Amber, front - 0.07f, front - 0.01f, yRoof, yRoof + 0.04f, z - 0.045f, z + 0.045f);
            }
        }

        /// <summary>
        /// A lamp facing the truck's front. The housing's front face is 0.04 ahead of the centre,
        /// so the lens, a ring with no hole, is laid 1 mm beyond it. Lenses go in the roof lights
        /// mesh even when the lamp sits on a bumper.
        /// </summary>
        private void RoundLamp(Vector3 centre, float radius)
        {
            ModelKit.Cylinder(trim, Black, centre, radius, 0.08f, 10, 'x');
            ModelKit.Annulus(roofLights, LampWhite, centre + new Vector3(0.041f, 0, 0), 0, radius * 0.85f, 10, facePositive: true);
        }

        private void Running()
        {
            // Frame rails, fuel tank and wheel-well liners ride with the body.
            float frame = MathF.Min(0.2f, yb - 0.12f);
            // The rails are 0.2 deep, or less on a low truck to keep 12 cm above the ground: with
            // its floor at 0.24, "Dynamic Blue" has rails of 0.12.
            foreach (var s in (ReadOnlySpan<float>)[-1, 1])
                Box(trim, Black, xR + 0.25f, xF - 0.25f, yb - frame, yb, s * 0.42f, s * 0.5f);
            Box(trim, Steel, xRA + rR + 0.15f, xRA + rR + 0.75f, yb - MathF.Min(0.32f, frame + 0.1f), yb - 0.04f, -0.9f, -0.52f);
            foreach (var (arch, z) in new[] { (frontArch, zF), (rearArch, zR) })
            {
                // The liner fills the space between the wheels and stops 4 cm short of the tyre.
                // Behind a dually's slot there is also an inner tyre to clear: on "Haul King",
                // 1.10 - 0.135 - 0.04 - 0.30 = 0.625.
                float inner = MathF.Max(0.2f, z - d.Tyre / 2 - 0.04f - (d.Has(Extra.Dually) && arch == rearArch ? d.Tyre + 0.03f : 0));
                float top = MathF.Min(arch.Y + arch.Radius + 0.03f, yBelt - 0.05f);
                Box(trim, Liner, arch.X - arch.Radius * 0.92f, arch.X + arch.Radius * 0.92f, arch.Y + arch.Radius * 0.25f, top, -inner, inner);
            }

            // Axles, differentials, driveshaft and shocks stay with the wheels.
            bool lifted = d.Has(Extra.Lifted);
            float axleRadius = lifted ? 0.075f : 0.055f;
            // Each axle spans just the space between the inner faces of the tyres in the slots.
            foreach (var (x, y, z) in new[] { (xFA, yFc, zF), (xRA, yRc, zR) })
                ModelKit.Cylinder(running, Steel, V(x, y, 0), axleRadius, 2 * (z - d.Tyre / 2), 10, 'z');
            ModelKit.Cylinder(running, Steel, V(xRA, yRc, 0), lifted ? 0.18f : 0.14f, 0.26f, 12, 'x');
            if (lifted)
                ModelKit.Cylinder(running, Steel, V(xFA, yFc, 0), 0.16f, 0.24f, 12, 'x');
            // Midway between the rear axle and the lower of the front axle and the rails'
            // underside. "Beater": (0.36 + 0.24) / 2 = 0.30.
            float shaftY = (yRc + MathF.Min(yFc, yb - frame)) / 2;
            ModelKit.Cylinder(running, Black, V((xRA + xFA) / 2, shaftY, 0), 0.04f, xFA - xRA - 0.3f, 8, 'x');
            if (lifted)
            {
                foreach (var (x, y, z) in new[] { (xFA, yFc, zF), (xRA, yRc, zR) })
                {
                    foreach (var s in (ReadOnlySpan<float>)[-1, 1])
                    {
                        float zz = s * (z - d.Tyre / 2 - 0.14f);
                        // The shocks run from the axle up to half the depth of the rails. Their
                        // length, top - y, has to be positive, so a lifted design needs its floor
                        // well above its axles; "Mud Runner" gets 0.98 - 0.6 = 0.38.
                        float top = yb - frame * 0.5f;
                        ModelKit.Cylinder(running, d.Accent, V(x + 0.16f, (y + top) / 2, zz), 0.045f, top - y, 8, 'y');
                        ModelKit.Cylinder(running, Steel, V(x - 0.16f, (y + top) / 2, zz), 0.03f, top - y, 8, 'y');
                    }
                }
            }

            if (d.Has(Extra.Dually))
            {
                // The inner rear tyres; the slots hold the outer ones.
                foreach (var s in (ReadOnlySpan<float>)[-1, 1])
                {
                    // One tyre's width and 3 cm further in than the slot: 1.10 - 0.27 - 0.03 =
                    // 0.80 on "Haul King".
                    float z = s * (zR - d.Tyre - 0.03f);
                    ModelKit.Cylinder(running, new Color(0.09f, 0.09f, 0.1f), V(xRA, yRc, z), yRc * 0.97f, d.Tyre * 0.95f, 16, 'z', new Color(0.06f, 0.06f, 0.07f));
                }
            }
        }

        /// <summary>
        /// Draws the pipes for all three positions, whichever is switched on, in the model frame;
        /// ExhaustMounts later moves them to their mounts.
        /// </summary>
        private void Exhausts()
        {
            var tipColor = d.Has(Extra.Blackout) ? Black : chromeColor;
            var pipeColor = new Color(0.3f, 0.3f, 0.32f);

            var bumper = exhausts[0];
            var (mount, tips) = ExhaustLayout(0);
            float length = mount.X - tips[0].X;
            // The pipe stops 14 cm before the outlet and the wider tip fills the rest. "Beater": a
            // run of 0.4225 gives a pipe of 0.2825.
            ModelKit.Cylinder(bumper, pipeColor, V((mount.X + tips[0].X + 0.14f) / 2, mount.Y, mount.Z), 0.045f, length - 0.14f, 10, 'x');
            ModelKit.Cylinder(bumper, tipColor, V(tips[0].X + 0.07f, mount.Y, mount.Z), 0.06f, 0.14f, 10, 'x', new Color(0.05f, 0.05f, 0.05f));

            // Both stack positions are drawn alike: one upright pipe per outlet, from the mount's
            // height to the tip's, with a black collar just above half way.
            for (int i = 1; i < 3; i++)
            {
                var (m, t) = ExhaustLayout(i);
                foreach (var tip in t)
                {
                    float height = tip.Y - m.Y;
                    ModelKit.Cylinder(exhausts[i], tipColor, V(tip.X, m.Y + height / 2, tip.Z), 0.065f, height, 10, 'y', new Color(0.04f, 0.04f, 0.04f));
                    ModelKit.Cylinder(exhausts[i], Black, V(tip.X, m.Y + height * 0.55f, tip.Z), 0.08f, 0.05f, 10, 'y');
                }
            }
        }

        /// <summary>Where an exhaust mount sits and where its outlets are: bumper (under the back, passenger side), bed (stacks behind the cab), hood (stacks through the hood).</summary>
        private (Vector3 Mount, Vector3[] Tips) ExhaustLayout(int position)
        {
            // Used for the pipes in Exhausts and for the mounts and tips in ExhaustMounts, so a
            // position is changed here alone. Any value but 0 and 1 gives the hood layout.
            switch (position)
            {
                case 0:
                {
                    // Lower under the steel bumper, which hangs deeper than the others. The
                    // negative z puts the pipe on the truck's right, and bedHalf keeps it under a
                    // stepside's narrower bed.
                    float y = yb - (d.Rear == Bumper.Steel ? 0.2f : 0.13f), z = -(bedHalf - 0.35f);
                    return (V(xRA - rR - 0.1f, y, z), [V(xR - 0.1f, y, z)]);
                }

                case 1:
                {
                    // The tool box and its front strip reach back to xBF - 0.52; at 0.62 a stack
                    // of radius 0.065 just clears them.
                    float x = d.Has(Extra.ToolBox) ? xBF - 0.62f : xBF - 0.2f;
                    float z = bedHalf - 0.2f, top = yRoof + 0.5f;
                    // The mount is on the centre line and the outlets come in the order right,
                    // left.
                    return (V(x, yb + 0.18f, 0), [V(x, top, -z), V(x, top, z)]);
                }

                default:
                {
                    // The stacks start 5 cm under the hood's surface, so no gap shows where they
                    // come through.
                    float x = xC + 0.42f, z = hw - 0.42f, y = hoodTop(x) - 0.05f, top = yBelt + 0.5f;
                    return (V(x, y, 0), [V(x, top, -z), V(x, top, z)]);
                }
            }
        }

        private static Vector3 V(float x, float y, float z) => new(x, y, z);

        /// <summary>
        /// Sorts each pair of bounds before handing the corners to Block, so callers can mirror a
        /// box by multiplying by the side, or measure backwards from an edge, without minding which
        /// bound is smaller.
        /// </summary>
        private static void Box(MeshBuilder b, Color color, float x0, float x1, float y0, float y1, float z0, float z1) =>
            ModelKit.Block(b, color, new Vector3(MathF.Min(x0, x1), MathF.Min(y0, y1), MathF.Min(z0, z1)), new Vector3(MathF.Max(x0, x1), MathF.Max(y0, y1), MathF.Max(z0, z1)));
    }
}

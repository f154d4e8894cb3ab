/*
 * Builds pictures from shapes and colours: a picture method makes a Canvas, paints layers from
 * back to front (usually shadow, outline, fill, then highlight) and returns it. Run finds the
 * output folder, then takes name and canvas pairs from All and saves each as it arrives. A shape
 * is a function of (x, y) that is below zero inside; most come from the Shape helpers, and the
 * glyph methods return one for RoundIcon to place and colour. Coordinates are pixels with y
 * growing downwards, and angles run clockwise from the top. The shared palettes are read-only, so
 * pictures may be drawn in any order, but layers within one may not.
 */
using static Cutwater.Tools.Shape;

namespace Cutwater.Tools;

/// <summary>
/// Draws the framework's interface pictures (buttons, panels, coin, stars, gauge, roulette, icons, effects)
/// into PNG files from code: `graphics [CONTENT]` writes CONTENT/Framework/Graphics/*.png. No text is drawn:
/// labels come from the text table at run time.
/// </summary>
public static partial class GraphicsGenerator
{
    /// <summary>
    /// Returns 2 for wrong usage or when no content folder is found, and 0 once all files are
    /// written. A file error is not caught here, so it ends the run with the earlier pictures
    /// already on disk.
    /// </summary>
    public static int Run(string[] args)
    {
        if (args.Length > 1) { Console.Error.WriteLine("usage: graphics [CONTENT]"); return 2; }
        // An explicit argument is taken as it stands; the search from the current folder happens
        // only without one.
        var content = args.Length == 1 ? args[0] : ContentFiles.FindContent(Directory.GetCurrentDirectory());
        if (content == null) { Console.Error.WriteLine("graphics: no content folder found above the current folder; pass CONTENT"); return 2; }
        var dir = Path.Combine(content, "Framework", "Graphics");
        // Creates any missing folders on the way and does nothing if they exist, so a repeated run
        // needs no cleaning up.
        Directory.CreateDirectory(dir);
        // All is lazy: each picture is drawn when the loop asks for it and written before the next
        // one starts. An existing file of the same name is overwritten.
        foreach (var (name, canvas) in All())
            File.WriteAllBytes(Path.Combine(dir, name + ".png"), canvas.ToPng());
        return 0;
    }

    /// <summary>
    /// Top and Bottom are the ends of the face's gradient, Base is the darker body that shows below
    /// the face, and Line is the outline, also used for glyph and tick shadows.
    /// </summary>
    readonly record struct Palette(Rgba Top, Rgba Bottom, Rgba Base, Rgba Line);

    /// <summary>
    /// The four hex values follow the record's order: Top, Bottom, Base, Line. They run from light
    /// to dark in each palette here, and that is what makes a button look lit from above, so keep
    /// that order in a new one.
    /// </summary>
    static readonly Palette Green = new(Rgba.Hex("8BEA5E"), Rgba.Hex("3CBF2F"), Rgba.Hex("2A8F20"), Rgba.Hex("1D6616"));
    static readonly Palette Orange = new(Rgba.Hex("FFC45A"), Rgba.Hex("FF8A1E"), Rgba.Hex("CC610C"), Rgba.Hex("8F4206"));
    static readonly Palette Blue = new(Rgba.Hex("6FD0FF"), Rgba.Hex("2E8FEA"), Rgba.Hex("1D62B5"), Rgba.Hex("13457F"));
    static readonly Palette Gold = new(Rgba.Hex("FFEE7A"), Rgba.Hex("FFC21A"), Rgba.Hex("D48B00"), Rgba.Hex("94600A"));
    static readonly Palette Grey = new(Rgba.Hex("E2E7EC"), Rgba.Hex("AAB4BF"), Rgba.Hex("7C8692"), Rgba.Hex("56606B"));
    static readonly Palette Purple = new(Rgba.Hex("C59BFF"), Rgba.Hex("8A55E8"), Rgba.Hex("6336B5"), Rgba.Hex("45237F"));
    static readonly Palette Red = new(Rgba.Hex("FF8A8A"), Rgba.Hex("F0384A"), Rgba.Hex("B81F31"), Rgba.Hex("7E1422"));

    static readonly Rgba White = new(1, 1, 1);
    static readonly Rgba Black = new(0, 0, 0);
    /// <summary>
    /// Near-black used for the thick cartoon outlines and dark details of the lock, hand, swipe
    /// arrow and shock sign.
    /// </summary>
    static readonly Rgba Ink = Rgba.Hex("2B2F3A");

    /// <summary>
    /// The name becomes the file name without its extension, so it must be unique, or the later
    /// picture would overwrite the earlier one. Enumerating the sequence again draws everything
    /// again.
    /// </summary>
    public static IEnumerable<(string Name, Canvas Picture)> All()
    {
        yield return ("btn_next", Button(Green));
        yield return ("btn_retry", Button(Orange));
        yield return ("btn_skip", Button(Blue));
        yield return ("btn_bonus", Button(Gold));
        yield return ("btn_close", Button(Grey));
        yield return ("btn_small_green", Button(Green, 300, 120));
        yield return ("btn_small_grey", Button(Grey, 300, 120));
        yield return ("sound_on", RoundIcon(Blue, SpeakerGlyph(true)));
        yield return ("sound_off", RoundIcon(Grey, SpeakerGlyph(false)));
        yield return ("vibe_on", RoundIcon(Blue, PhoneGlyph(true)));
        yield return ("vibe_off", RoundIcon(Grey, PhoneGlyph(false)));
        yield return ("icon_home", RoundIcon(Orange, HomeGlyph()));
        yield return ("icon_collection", RoundIcon(Purple, ShirtGlyph()));
        yield return ("icon_back", RoundIcon(Grey, BackGlyph()));
        yield return ("icon_close", RoundIcon(Red, CloseGlyph()));
        yield return ("icon_restart", RoundIcon(Orange, RestartGlyph()));
        yield return ("icon_pause", RoundIcon(Blue, PauseGlyph()));
        yield return ("panel", Panel(920, 1120, true));
        yield return ("panel_plain", Panel(760, 520, false));
        yield return ("coin", Coin(128));
        yield return ("roulette_coin", Coin(200));
        yield return ("star_true", StarPicture(true));
        yield return ("star_false", StarPicture(false));
        yield return ("gauge_frame", GaugeFrame());
        yield return ("gauge_fill", GaugeFill());
        yield return ("level_plate", LevelPlate());
        yield return ("counter_plate", CounterPlate());
        yield return ("roulette_wheel", RouletteWheel());
        yield return ("roulette_arrow", RouletteArrow());
        yield return ("roulette_frame", SlotFrame());
        yield return ("gift_box", GiftBox());
        yield return ("lock", Lock());
        yield return ("check", Check());
        yield return ("badge_new", NewBadge());
        yield return ("hand_pointer", HandPointer());
        yield return ("arrow_swipe", SwipeArrow());
        yield return ("sign_shock", ShockSign());
        yield return ("hint_banner", HintBanner());
        yield return ("ray_burst", RayBurst());
        yield return ("cell", Cell(false));
        yield return ("cell_selected", Cell(true));
        yield return ("bg_reward", RewardBackground());
        yield return ("btn_stop", Button(Red, 460, 170));
        yield return ("btn_draw", Button(Purple, 560, 170));
        yield return ("ribbon_title", RibbonTitle());
        yield return ("showcase", Showcase());
        yield return ("confetti", Confetti());
        yield return ("panel_list", ListPanel());
        yield return ("price_plate", PricePlate());
    }

    // ---- buttons ------------------------------------------------------------------------------------

    /// <summary>A raised, glossy pill: outline, darker base for depth, gradient face, highlight.</summary>
    static Canvas Button(Palette p, int w = 420, int h = 150)
    {
        // The shape sits 6 px in from the sides, 4 px from the top and 10 px from the bottom; the
        // larger gap below leaves room for the shadow, which reaches down to h - 5.
        var c = new Canvas(w, h);
        // Depth and corner radius scale with the height, so both button sizes keep the same look:
        // 150 high gives 13.5 and 45, 120 high gives 10.8 and 36.
        float depth = h * 0.09f, r = h * 0.3f;
        float x0 = 6, y0 = 4, x1 = w - 6, y1 = h - 10;
        c.Soft(RoundRect(x0 + 4, y0 + 12, x1 - 4, y1 + 5, r), Black, 5, 0.3f);
        c.Draw(RoundRect(x0, y0, x1, y1, r), p.Line);
        c.Draw(RoundRect(x0 + 4, y0 + 4, x1 - 4, y1 - 4, r - 4), p.Base);
        // The face ends one depth above the base's lower edge. At the default size the base ends
        // at 136 and the face at 122.5, and the 13.5 px of base left showing is the button's
        // thickness.
        var face = RoundRect(x0 + 4, y0 + 4, x1 - 4, y1 - 4 - depth, r - 4);
        c.Draw(face, Fill.Vertical(y0, p.Top, y1 - depth, p.Bottom));
        // The gloss covers a little less than the upper half of the face: at the default height it
        // ends at 4 + 122.5 x 0.48 = 62.8. Intersecting it with the face keeps it from spilling
        // over the rounded corners.
        var glossBottom = y0 + (y1 - depth - y0) * 0.48f;
        c.Draw(Intersect(RoundRect(x0 + 16, y0 + 10, x1 - 16, glossBottom, (glossBottom - y0) * 0.5f), face),
            Fill.Vertical(y0 + 10, White.WithAlpha(0.55f), glossBottom, White.WithAlpha(0.08f)));
        c.Draw(Ellipse(x0 + r * 0.9f, y0 + 16, 14, 6), White, 0.7f);
        return c;
    }

    /// <summary>A round glossy button with a white glyph drawn in a 100x100 box around its centre.</summary>
    static Canvas RoundIcon(Palette p, Sdf glyph)
    {
        const int S = 160;
        var c = new Canvas(S, S);
        // The centre lies 6 px above the middle of the canvas, so the disc spans 6 to 142 and the
        // lowered outline and shadow fit in the space below.
        float cx = 80, cy = 74, r = 68;
        c.Soft(Circle(cx, cy + 12, r - 2), Black, 5, 0.3f);
        c.Draw(Circle(cx, cy + 6, r), p.Line);
        c.Draw(Circle(cx, cy, r), p.Line);
        // The base is as large as the face but 5 px lower, so it shows only as a crescent under
        // the face, the round counterpart of a button's depth.
        c.Draw(Circle(cx, cy + 5, r - 4), p.Base);
        var face = Circle(cx, cy, r - 4);
        c.Draw(face, Fill.Vertical(cy - r, p.Top, cy + r, p.Bottom));
        c.Draw(Intersect(Ellipse(cx, cy - r * 0.45f, r * 0.7f, r * 0.38f), face),
            Fill.Vertical(cy - r, White.WithAlpha(0.5f), cy - r * 0.1f, White.WithAlpha(0.05f)));
        // Glyphs are designed around (50, 50); shifting by (cx - 50, cy - 50) = (30, 24) puts that
        // point on the disc's centre at (80, 74).
        var g = Move(glyph, cx - 50, cy - 50);
        // The same glyph in the outline colour, 4 px lower and drawn first, leaves a faint shadow
        // under the white one.
        c.Draw(Move(g, 0, 4), p.Line, 0.45f);
        c.Draw(g, White);
        return c;
    }

    /// <summary>
    /// Returns only a shape; the caller gives the colour. The speaker body is common to both
    /// states, and sound waves or a cross fill the space to its right.
    /// </summary>
    static Sdf SpeakerGlyph(bool on)
    {
        var body = Grow(Polygon((10, 38), (26, 38), (46, 20), (46, 80), (26, 62), (10, 62)), 3);
        if (!on)
            return Union(body, Capsule(60, 38, 84, 62, 5), Capsule(84, 38, 60, 62, 5));
        // The ring is cut to the sector from 45 to 135 degrees, a quarter turn centred on the
        // right. The sector radius of 60 only has to exceed the ring's outer edge, so the ring
        // alone sets the arc's thickness.
        var wave1 = Intersect(Ring(46, 50, 18, 8), Sector(46, 50, 60, 45, 135));
        var wave2 = Intersect(Ring(46, 50, 34, 8), Sector(46, 50, 80, 45, 135));
        return Union(body, RoundCaps(wave1, 46, 50, 18, 45, 135, 4), RoundCaps(wave2, 46, 50, 34, 45, 135, 4));
    }

    /// <summary>An arc with round ends.</summary>
    static Sdf RoundCaps(Sdf arc, float cx, float cy, float r, float fromDeg, float toDeg, float radius)
    {
        (float, float) At(float deg) => (cx + r * MathF.Sin(deg * MathF.PI / 180), cy - r * MathF.Cos(deg * MathF.PI / 180));
        // Finds the arc's two end points, with 0 degrees at the top and 90 at the right: radius 18
        // around (46, 50) at 45 degrees gives about (58.7, 37.3). The angles must match the ones
        // the arc was cut with, and the cap radius must be half the ring's width (4 for 8, 5 for
        // 10), or the ends show a step.
        var (ax, ay) = At(fromDeg);
        var (bx, by) = At(toDeg);
        return Union(arc, Circle(ax, ay, radius), Circle(bx, by, radius));
    }

    /// <summary>
    /// The phone is a frame with its screen cut out and a dot for the button. The on state adds a
    /// zigzag at each side, mirrored about x = 50.
    /// </summary>
    static Sdf PhoneGlyph(bool on)
    {
        var phone = Subtract(RoundRect(32, 14, 68, 86, 9), RoundRect(38, 24, 62, 70, 3));
        var button = Circle(50, 78, 4);
        Sdf glyph = Union(phone, button);
        if (on)
        {
            glyph = Union(glyph,
                Polyline(3.5f, (20, 30), (12, 40), (20, 50), (12, 60), (20, 70)),
                Polyline(3.5f, (80, 30), (88, 40), (80, 50), (88, 60), (80, 70)));
            return glyph;
        }
        // A glyph has one colour, so a slash laid straight on the phone would melt into it. A
        // stroke of radius 10 is cut away first and the slash of radius 5 drawn inside it, which
        // leaves a 5 px gap on both sides.
        return Union(Subtract(glyph, Capsule(16, 16, 84, 84, 10)), Capsule(18, 18, 82, 82, 5));
    }

    static Sdf HomeGlyph()
    {
        var roof = Grow(Polygon((50, 14), (88, 48), (12, 48)), 4);
        var house = Union(roof, RoundRect(22, 44, 78, 86, 5));
        // The door is cut down to y = 90, past the wall's bottom at 86, so it is open below and
        // its lower rounded corners fall outside the house.
        return Subtract(house, RoundRect(42, 60, 58, 90, 4));
    }

    /// <summary>
    /// The corners go once round the outline, mirrored about x = 50; the points between x = 42 and
    /// 58 dip to y = 26 for the collar. Grow widens the shape by 3 and rounds its outer corners.
    /// </summary>
    static Sdf ShirtGlyph() =>
        Grow(Polygon((36, 18), (42, 18), (46, 24), (50, 26), (54, 24), (58, 18), (64, 18), (90, 34), (80, 50), (70, 44), (70, 84),
            (30, 84), (30, 44), (20, 50), (10, 34)), 3);

    /// <summary>
    /// The shaft starts 2 px right of the chevron's tip, inside its stroke, so both merge into one
    /// arrow.
    /// </summary>
    static Sdf BackGlyph() => Union(Polyline(8, (56, 22), (30, 50), (56, 78)), Capsule(32, 50, 78, 50, 8));

    /// <summary>A circling arrow: three quarters of a ring with its head at the top.</summary>
    static Sdf RestartGlyph()
    {
        // Taking away the sector from 0 to 55 degrees leaves an arc of 305 degrees. The same
        // limits, written as 55 to 360, go to RoundCaps; change both together.
        var arc = RoundCaps(Intersect(Ring(50, 54, 28, 10), Subtract(Circle(50, 54, 60), Sector(50, 54, 70, 0, 55))), 50, 54, 28, 55, 360, 5);
        // The head points right along y = 26, the top of the ring (54 - 28), where the arc ends.
        // It covers that end's cap and points into the gap, so the arrow reads as clockwise.
        var head = Grow(Polygon((44, 12), (66, 26), (44, 40)), 3);
        return Union(arc, head);
    }

    static Sdf PauseGlyph() => Union(RoundRect(26, 20, 44, 80, 5), RoundRect(56, 20, 74, 80, 5));

    static Sdf CloseGlyph() => Union(Capsule(26, 26, 74, 74, 9), Capsule(74, 26, 26, 74, 9));

    // ---- panels -------------------------------------------------------------------------------------

    /// <summary>A white rounded panel with a soft shadow; optionally a coloured ribbon across its top edge.</summary>
    static Canvas Panel(int w, int h, bool ribbon)
    {
        var c = new Canvas(w, h);
        // With a ribbon the panel starts at y = 90, which is also the ribbon's centre line, so
        // half of the band stands above the edge. Without one only a small margin is kept.
        float top = ribbon ? 90 : 14, r = 56;
        float x0 = 24, x1 = w - 24, y1 = h - 34;
        c.Soft(RoundRect(x0, top + 18, x1, y1 + 16, r), Black, 16, 0.35f);
        c.Draw(RoundRect(x0, top, x1, y1, r), Rgba.Hex("B9C8D8"));
        c.Draw(RoundRect(x0 + 5, top + 5, x1 - 5, y1 - 5, r - 5), Fill.Vertical(top, Rgba.Hex("FFFFFF"), y1, Rgba.Hex("E9F0F7")));
        c.Draw(Outline(RoundRect(x0 + 20, top + 20, x1 - 20, y1 - 20, r - 18), 3), Rgba.Hex("D7E2EE"));
        // For the 920 px panel the band is 690 wide and starts at x = 115. The tails reach 84 px
        // further and their outline 4 more, to x = 27, just inside the panel's own edge at 24.
        if (ribbon) Ribbon(c, w / 2f, 90, w - 230, 130);
        return c;
    }

    /// <summary>
    /// Paints onto the caller's canvas. Beyond the band it needs 88 px at each side for the tails
    /// and 30 px below (a drop of 26 plus 4 of outline).
    /// </summary>
    static void Ribbon(Canvas c, float cx, float cy, float bandWidth, float height)
    {
        float hw = bandWidth / 2, top = cy - height / 2, bottom = cy + height / 2;
        var band = Red;
        float drop = 26, tailTop = top + drop, tailBottom = bottom + drop, mid = (tailTop + tailBottom) / 2;
        // Tails sit behind the band and lower; the dark triangle is where the ribbon folds back.
        foreach (int side in new[] { -1, 1 })
        {
            // Offsets are multiplied by side, so one set of numbers gives both tails, mirrored
            // about the band's ends. The mirroring also reverses the direction in which the
            // polygon's corners run.
            float e = cx + side * hw;
            // The tail starts 40 px inside the band's end, where the band later hides the join,
            // and the point at mid cuts a 28 px notch into its outer end.
            var tail = Polygon((e - side * 40, tailTop), (e + side * 84, tailTop), (e + side * 56, mid), (e + side * 84, tailBottom),
                (e, tailBottom), (e - side * 40, bottom));
            c.Draw(Grow(tail, 4), band.Line);
            c.Draw(tail, Fill.Vertical(tailTop, band.Base, tailBottom, band.Base.Shade(-0.2f)));
            c.Draw(Polygon((e - side * 40, bottom), (e, bottom), (e, tailBottom)), band.Line.Shade(-0.15f));
        }
        var main = RoundRect(cx - hw, top, cx + hw, bottom, 10);
        // The band's shadow comes after both tails so that it falls on them and the band seems to
        // float in front.
        c.Soft(Move(main, 0, 8), Black, 8, 0.25f);
        c.Draw(Grow(main, 4), band.Line);
        c.Draw(main, Fill.Vertical(top, band.Top, bottom, band.Bottom));
        // Above keeps only the part over the given y, so the shine stops slightly before the
        // band's middle.
        c.Draw(Intersect(main, Above(cy - height * 0.05f)), Fill.Vertical(top, White.WithAlpha(0.35f), cy, White.WithAlpha(0.05f)));
        c.Draw(Outline(RoundRect(cx - hw + 14, top + 12, cx + hw - 14, bottom - 12, 6), 2.5f), White, 0.45f);
    }

    // ---- coin, stars ----------------------------------------------------------------------------------

    static Canvas Coin(int s)
    {
        var c = new Canvas(s, s);
        // Lengths are given for a 128 px coin and multiplied by k, so both sizes share one design:
        // at 200 px k is 1.5625 and the radius 58 becomes about 90.6. Any new length here needs
        // the factor too.
        float k = s / 128f, cx = s / 2f, cy = s / 2f;
        float R = 58 * k;
        c.Draw(Circle(cx, cy + 3 * k, R), Rgba.Hex("A86A00"));
        c.Draw(Circle(cx, cy, R), Rgba.Hex("B97A00"));
        c.Draw(Circle(cx, cy, R - 3 * k), Fill.Vertical(cy - R, Rgba.Hex("FFE680"), cy + R, Rgba.Hex("F0A500")));
        var inner = Circle(cx, cy, R - 12 * k);
        c.Draw(Outline(inner, 3 * k), Rgba.Hex("D18F00"));
        // The inner disc runs from dark at the top to light at the bottom, opposite to the rim,
        // which makes it look sunken. It is shrunk by half the outline's width so that the line
        // drawn before it stays visible.
        c.Draw(Grow(inner, -1.5f * k), Fill.Vertical(cy - R, Rgba.Hex("F7B500"), cy + R, Rgba.Hex("FFE066")));
        var star = Star(cx, cy + 2 * k, 28 * k, 12 * k, 3 * k);
        c.Draw(Move(star, 0, 3 * k), Rgba.Hex("C98400"));
        c.Draw(star, Fill.Vertical(cy - 28 * k, Rgba.Hex("FFF6C2"), cy + 28 * k, Rgba.Hex("FFD23A")));
        c.Draw(Intersect(Ellipse(cx - 16 * k, cy - 24 * k, 22 * k, 11 * k), Circle(cx, cy, R - 4 * k)), White, 0.45f);
        Sparkle(c, cx + 30 * k, cy - 32 * k, 13 * k);
        return c;
    }

    /// <summary>
    /// A four-pointed star with a soft glow behind it, added to the caller's canvas. The inner
    /// radius of 0.22 r makes the points thin, and the glow scales with r as well.
    /// </summary>
    static void Sparkle(Canvas c, float x, float y, float r)
    {
        var s = Polygon(StarPoints(x, y, r, r * 0.22f, 4));
        c.Soft(Circle(x, y, r * 0.4f), White, r * 0.4f, 0.6f);
        c.Draw(s, White, 0.95f);
    }

    /// <summary>
    /// Both states use the same canvas and star outline, so one can replace the other on screen
    /// without a jump.
    /// </summary>
    static Canvas StarPicture(bool filled)
    {
        const int S = 160;
        var c = new Canvas(S, S);
        float cx = 80, cy = 86;
        var star = Star(cx, cy, 76, 36, 10);
        if (filled)
        {
            c.Soft(Move(star, 0, 6), Black, 5, 0.25f);
            c.Draw(star, Rgba.Hex("C06A00"));
            // A negative Grow shrinks the shape, so 6 px of the darker star stay visible as a rim.
            var face = Grow(star, -6);
            c.Draw(face, Fill.Vertical(cy - 70, Rgba.Hex("FFF07A"), cy + 60, Rgba.Hex("FFAE00")));
            var inner = Grow(Star(cx, cy + 4, 52, 24, 7), 0);
            c.Draw(inner, Fill.Vertical(cy - 50, Rgba.Hex("FFD02A"), cy + 40, Rgba.Hex("FFE884")), 0.8f);
            c.Draw(Intersect(face, Ellipse(cx - 14, cy - 34, 36, 18)), White, 0.5f);
            Sparkle(c, cx + 40, cy - 48, 14);
        }
        else
        {
            c.Draw(star, Rgba.Hex("5F6873"));
            var face = Grow(star, -6);
            c.Draw(face, Fill.Vertical(cy - 70, Rgba.Hex("8A939E"), cy + 60, Rgba.Hex("B6BEC7")));
            // The overlap of the face with a copy of itself 8 px lower leaves out a strip along
            // the upper edges, where the first gradient stays visible.
            c.Draw(Intersect(face, Grow(Move(face, 0, 8), 0)), Rgba.Hex("A3ACB6"));
            // Darkens a band along the face's edge, but only where the star raised by 6 px still
            // covers it, so the shade falls away along the bottom edges.
            c.Draw(Intersect(Outline(face, 8), Move(Grow(star, 0), 0, -6)), Black, 0.18f);
        }
        return c;
    }

    // ---- HUD plates -------------------------------------------------------------------------------------

    static Canvas GaugeFrame()
    {
        var c = new Canvas(780, 84);
        c.Soft(RoundRect(6, 10, 774, 82, 36), Black, 5, 0.3f);
        c.Draw(RoundRect(4, 4, 776, 76, 36), White);
        c.Draw(RoundRect(10, 10, 770, 70, 30), Rgba.Hex("2B3A52"));
        // The groove is 748 x 52 and its radius of 26 is half its height, so the ends are half
        // circles. GaugeFill repeats these numbers and has to change with them.
        c.Draw(RoundRect(16, 14, 764, 66, 26), Fill.Vertical(14, Rgba.Hex("1B2638"), 66, Rgba.Hex("34476A")));
        return c;
    }

    /// <summary>The gauge's fill; it fits the frame's groove (16,14)-(764,66) exactly.</summary>
    static Canvas GaugeFill()
    {
        var c = new Canvas(748, 52);
        var bar = RoundRect(0, 0, 748, 52, 26);
        c.Draw(bar, Fill.Vertical(0, Rgba.Hex("A6F56A"), 52, Rgba.Hex("2FB82A")));
        // Slanted stripes, faint, for a sense of motion.
        Sdf stripes = (x, y) =>
        {
            // Stripes repeat every 48 px, and each row shifts them left by 0.6 px, which gives the
            // slant. A point is inside when u is within 10 of 24: in the top row that is x from 14
            // to 34, then 62 to 82. The coordinates are not negative here, so the remainder stays
            // in 0 to 48.
            float u = (x + y * 0.6f) % 48f;
            return MathF.Abs(u - 24f) - 10f;
        };
        c.Draw(Intersect(bar, stripes), White, 0.14f);
        c.Draw(Intersect(bar, RoundRect(12, 5, 736, 20, 8)), Fill.Vertical(5, White.WithAlpha(0.6f), 20, White.WithAlpha(0.1f)));
        return c;
    }

    static Canvas LevelPlate()
    {
        var c = new Canvas(420, 120);
        c.Soft(RoundRect(10, 16, 410, 116, 44), Black, 6, 0.3f);
        c.Draw(RoundRect(6, 6, 414, 108, 48), White);
        // The inset of 7 px is also taken off the radius (48 to 41), so the white rim keeps an
        // even width round the corners.
        var face = RoundRect(13, 13, 407, 101, 41);
        c.Draw(face, Fill.Vertical(13, Rgba.Hex("5B7CFA"), 101, Rgba.Hex("2A3FB0")));
        c.Draw(Intersect(face, RoundRect(26, 18, 394, 54, 18)), Fill.Vertical(18, White.WithAlpha(0.45f), 54, White.WithAlpha(0.05f)));
        return c;
    }

    /// <summary>The plate behind the coin count: a dark pill with room for the coin icon at its left.</summary>
    static Canvas CounterPlate()
    {
        var c = new Canvas(340, 96);
        c.Draw(RoundRect(4, 8, 336, 92, 42), Black, 0.2f);
        // The plate is translucent, so the shadow under it also darkens it a little; below the
        // plate only the shadow's last 4 px show.
        c.Draw(RoundRect(4, 4, 336, 88, 42), Rgba.Hex("1B2334", 0.78f));
        c.Draw(Outline(RoundRect(6, 6, 334, 86, 40), 3), White, 0.35f);
        return c;
    }

    // ---- roulette --------------------------------------------------------------------------------------

    /// <summary>Six slices; slice k is centred at k x 60 degrees counter-clockwise from the top.</summary>
    static Canvas RouletteWheel()
    {
        const int S = 820;
        var c = new Canvas(S, S);
        float cx = S / 2f, cy = S / 2f, R = 396;
        // The two arrays run in parallel: slice k goes from tops[k] at the centre to outs[k] at
        // the rim. Both need six entries, and their order is the order of the colours round the
        // wheel.
        Rgba[] tops = [Rgba.Hex("FF7A85"), Rgba.Hex("FFE17A"), Rgba.Hex("7FD6FF"), Rgba.Hex("9BEA7A"), Rgba.Hex("C9A2FF"), Rgba.Hex("FFB870")];
        Rgba[] outs = [Rgba.Hex("E8364B"), Rgba.Hex("FFB800"), Rgba.Hex("2B8FE8"), Rgba.Hex("3DB838"), Rgba.Hex("8550E0"), Rgba.Hex("FF7D1A")];
        c.Soft(Circle(cx, cy + 10, R), Black, 10, 0.35f);
        c.Draw(Circle(cx, cy, R), Rgba.Hex("8A5300"));
        c.Draw(Circle(cx, cy, R - 5), Fill.Vertical(cy - R, Rgba.Hex("FFE27A"), cy + R, Rgba.Hex("E59A00")));
        float rs = R - 44;
        c.Draw(Circle(cx, cy, rs + 6), Rgba.Hex("9A6000"));
        for (int k = 0; k < 6; k++)
        {
            // Sector angles grow clockwise, hence the minus sign. Slice 1 is centred at -60 and
            // covers -90 to -30, the upper left; slice 5 reaches down to -330.
            float mid = -k * 60f; // counter-clockwise
            var slice = Sector(cx, cy, rs, mid - 30, mid + 30);
            c.Draw(slice, Fill.Radial(cx, cy, rs, tops[k], outs[k]));
        }
        for (int k = 0; k < 6; k++)
        {
            // Borders lie halfway between slice centres, at 30, 90, 150 degrees and so on. They
            // have a loop of their own after the slices, since a later slice would otherwise cover
            // half of a line drawn earlier.
            float a = (30 + k * 60) * MathF.PI / 180;
            c.Draw(Capsule(cx, cy, cx + rs * MathF.Sin(a), cy - rs * MathF.Cos(a), 5), White);
        }
        c.Draw(Outline(Circle(cx, cy, rs), 6), White);
        c.Draw(Intersect(Circle(cx, cy, rs), Ellipse(cx, cy - rs * 0.55f, rs * 0.8f, rs * 0.45f)), White, 0.12f);
        // Bulbs around the rim, alternating warm and white.
        for (int k = 0; k < 18; k++)
        {
            float a = (k * 20 + 10) * MathF.PI / 180;
            // R - 22 = 374 is the middle of the gold rim, which runs from 352 to 396. The bulbs
            // stand 20 degrees apart; an even count is needed for the two colours to alternate
            // without a clash where the circle closes.
            float bx = cx + (R - 22) * MathF.Sin(a), by = cy - (R - 22) * MathF.Cos(a);
            var bulb = Circle(bx, by, 11);
            c.Soft(Circle(bx, by, 12), White, 6, 0.5f);
            c.Draw(Grow(bulb, 2), Rgba.Hex("9A6000"));
            c.Draw(bulb, Fill.Radial(bx - 3, by - 3, 13, White, k % 2 == 0 ? Rgba.Hex("FFF4B0") : Rgba.Hex("FF9E6B")));
        }
        float hub = 62;
        c.Soft(Circle(cx, cy + 6, hub), Black, 6, 0.3f);
        c.Draw(Circle(cx, cy, hub), Rgba.Hex("9A6000"));
        c.Draw(Circle(cx, cy, hub - 5), Fill.Vertical(cy - hub, Rgba.Hex("FFF0A0"), cy + hub, Rgba.Hex("E8A000")));
        c.Draw(Intersect(Circle(cx, cy, hub - 5), Ellipse(cx, cy - 24, 40, 20)), White, 0.5f);
        return c;
    }

    /// <summary>The needle that turns over the wheel: pivot at the hub circle, (70, 292) of 140 x 360.</summary>
    static Canvas RouletteArrow()
    {
        var c = new Canvas(140, 360);
        // The circle's centre is the turning point, not the picture's centre, so whatever rotates
        // the picture has to use it. The tip, at y = 10 once grown, is 282 px away; at equal scale
        // that is within the slices' radius of 352.
        float hx = 70, hy = 292;
        var needle = Union(Grow(Polygon((hx, 16), (hx + 34, hy - 20), (hx - 34, hy - 20)), 6), Circle(hx, hy, 46));
        c.Soft(Move(needle, 0, 8), Black, 6, 0.3f);
        c.Draw(Grow(needle, 5), White);
        c.Draw(needle, Red.Line);
        c.Draw(Grow(needle, -5), Fill.Vertical(10, Red.Top, 330, Red.Bottom));
        // The shape x - hx is negative left of the centre line, so only the left half is lightened
        // and the needle looks folded along its length.
        c.Draw(Intersect(Grow(needle, -5), (x, y) => x - hx), White, 0.18f);
        c.Draw(Circle(hx, hy, 20), White);
        c.Draw(Circle(hx, hy, 13), Fill.Vertical(hy - 13, Rgba.Hex("FFE27A"), hy + 13, Rgba.Hex("E59A00")));
        return c;
    }

    /// <summary>Highlight frame over the slot the arrow points at.</summary>
    static Canvas SlotFrame()
    {
        var c = new Canvas(220, 220);
        // The three rings share the radius 88 and get narrower (18, 10, 5), so the gold line runs
        // in the middle of the white one with the glow outside.
        c.Soft(Ring(110, 110, 88, 18), Rgba.Hex("FFF2A0"), 10, 0.9f);
        c.Draw(Ring(110, 110, 88, 10), Rgba.Hex("FFFFFF"));
        c.Draw(Ring(110, 110, 88, 5), Rgba.Hex("FFD84A"));
        return c;
    }

    // ---- collection and effects -----------------------------------------------------------------------

    static Canvas GiftBox()
    {
        var c = new Canvas(256, 256);
        var body = RoundRect(40, 118, 216, 236, 12);
        var lid = RoundRect(28, 86, 228, 130, 12);
        // One band runs over both lid and body. It is intersected with each part in turn, so it
        // follows their rounded corners and gets its own gradient on each.
        var ribbonV = RoundRect(112, 86, 144, 236, 4);
        // The parts are laid out symmetrically about x = 128: the loops sit 30 px to either side
        // and turn by opposite angles.
        var bowL = Rotate(Ellipse(98, 60, 36, 21), 98, 60, 24);
        var bowR = Rotate(Ellipse(158, 60, 36, 21), 158, 60, -24);
        var bow = Union(bowL, bowR);
        c.Soft(RoundRect(40, 130, 216, 246, 12), Black, 8, 0.3f);
        // Outline everything first, then fill parts over it.
        c.Draw(Grow(Union(body, lid, bow), 5), Red.Line);
        c.Draw(body, Fill.Vertical(118, Red.Bottom, 236, Red.Base));
        c.Draw(Intersect(body, ribbonV), Fill.Vertical(118, Rgba.Hex("FFD84A"), 236, Rgba.Hex("E6A100")));
        // The lid's shadow on the body. The lid, drawn next, covers it down to y = 130, so only
        // the strip from 130 to 138 remains.
        c.Draw(Intersect(body, Above(138)), Black, 0.18f);
        c.Draw(lid, Fill.Vertical(86, Red.Top, 130, Red.Bottom));
        c.Draw(Intersect(lid, ribbonV), Fill.Vertical(86, Rgba.Hex("FFF08A"), 130, Rgba.Hex("FFC21A")));
        c.Draw(Intersect(lid, RoundRect(38, 90, 218, 104, 6)), White, 0.35f);
        var gold = Fill.Vertical(40, Rgba.Hex("FFF08A"), 90, Rgba.Hex("FFC21A"));
        c.Draw(bow, gold);
        c.Draw(Union(Rotate(Ellipse(100, 62, 17, 8), 100, 62, 24), Rotate(Ellipse(156, 62, 17, 8), 156, 62, -24)), Rgba.Hex("C98400"));
        c.Draw(Grow(Circle(128, 74, 16), 4), Red.Line);
        c.Draw(Circle(128, 74, 16), Fill.Vertical(58, Rgba.Hex("FFF08A"), 90, Rgba.Hex("F0A800")));
        Sparkle(c, 206, 60, 16);
        return c;
    }

    static Canvas Lock()
    {
        var c = new Canvas(128, 160);
        var shackle = Intersect(Ring(64, 62, 32, 14), Above(70));
        // The legs continue the ring: radius 32 and width 14 give edges 25 and 39 from x = 64,
        // which are the legs' x ranges. They end at y = 90, behind the body that starts at 76, so
        // the body must be drawn after the arm.
        var shackleLegs = Union(RoundRect(25, 58, 39, 90, 2), RoundRect(89, 58, 103, 90, 2));
        var arm = Union(shackle, shackleLegs);
        c.Draw(Grow(arm, 4), Ink);
        c.Draw(arm, Fill.Linear(20, 0, 108, 0, Rgba.Hex("E8EDF2"), Rgba.Hex("8E99A6")));
        var body = RoundRect(14, 76, 114, 150, 18);
        c.Draw(Grow(body, 4), Ink);
        c.Draw(body, Fill.Vertical(76, Rgba.Hex("FFE27A"), 150, Rgba.Hex("E09400")));
        c.Draw(Intersect(body, RoundRect(22, 82, 106, 100, 8)), White, 0.4f);
        var hole = Union(Circle(64, 106, 12), Grow(Polygon((58, 108), (70, 108), (74, 134), (54, 134)), 2));
        c.Draw(hole, Rgba.Hex("5A3A00"));
        return c;
    }

    static Canvas Check()
    {
        var c = new Canvas(128, 128);
        c.Soft(Circle(64, 70, 54), Black, 5, 0.3f);
        c.Draw(Circle(64, 64, 56), White);
        c.Draw(Circle(64, 64, 50), Fill.Vertical(14, Green.Top, 114, Green.Base));
        c.Draw(Intersect(Circle(64, 64, 50), Ellipse(64, 38, 36, 18)), White, 0.35f);
        var tick = Polyline(9, (38, 66), (56, 84), (90, 46));
        c.Draw(Move(tick, 0, 3), Green.Line, 0.5f);
        c.Draw(tick, White);
        return c;
    }

    /// <summary>A red pill with a white rim; the "NEW" label is text laid over it.</summary>
    static Canvas NewBadge()
    {
        var c = new Canvas(150, 76);
        // The radius is half of the pill's height of 60, so both ends are half circles.
        var pill = RoundRect(6, 6, 144, 66, 30);
        c.Soft(Move(pill, 0, 4), Black, 4, 0.3f);
        c.Draw(pill, White);
        c.Draw(Grow(pill, -5), Fill.Vertical(10, Rgba.Hex("FF6E6E"), 62, Rgba.Hex("E02237")));
        c.Draw(Intersect(Grow(pill, -5), RoundRect(18, 12, 132, 32, 10)), White, 0.35f);
        return c;
    }

    /// <summary>A white cartoon hand pointing up, fingertip at (74, 12).</summary>
    static Canvas HandPointer()
    {
        var c = new Canvas(180, 230);
        // The fingertip is the capsule's upper end minus its radius: 30 - 18 = 12. Moving this
        // capsule moves the point that touches the target.
        var index = Capsule(74, 30, 74, 120, 18);
        var palm = RoundRect(56, 96, 150, 196, 30);
        var f2 = Capsule(100, 100, 100, 128, 16);
        var f3 = Capsule(124, 108, 124, 132, 15);
        var f4 = Capsule(146, 116, 146, 138, 13);
        var thumb = Capsule(56, 150, 30, 120, 16);
        var cuff = RoundRect(64, 190, 150, 222, 8);
        var hand = Union(index, palm, f2, f3, f4, thumb);
        c.Soft(Move(Union(hand, cuff), 6, 8), Black, 6, 0.3f);
        // The parts are joined before growing, so the ink runs only round the whole hand and not
        // between the fingers. That is why the creases are drawn separately further down.
        c.Draw(Grow(Union(hand, cuff), 6), Ink);
        c.Draw(cuff, Fill.Vertical(190, Rgba.Hex("6FD0FF"), 222, Rgba.Hex("2E8FEA")));
        c.Draw(hand, Fill.Vertical(10, White, 200, Rgba.Hex("E3E8EE")));
        // Crease lines between the folded fingers.
        c.Draw(Capsule(112, 112, 112, 130, 2.2f), Ink, 0.8f);
        c.Draw(Capsule(135, 120, 135, 136, 2.2f), Ink, 0.8f);
        c.Draw(Ellipse(68, 40, 6, 11), White, 0.9f);
        return c;
    }

    /// <summary>A fat arrow pointing down (the way to swipe), white with a dark rim; turned for other ways.</summary>
    static Canvas SwipeArrow()
    {
        var c = new Canvas(128, 192);
        var shaft = RoundRect(44, 10, 84, 112, 14);
        // The head starts above the shaft's lower end (98 once grown, against 112), so the two
        // overlap and the join does not show.
        var head = Grow(Polygon((14, 104), (114, 104), (64, 176)), 6);
        var arrow = Union(shaft, head);
        c.Soft(Move(arrow, 3, 5), Black, 5, 0.35f);
        c.Draw(Grow(arrow, 6), Ink);
        c.Draw(arrow, Fill.Vertical(10, Rgba.Hex("FFFFFF"), 180, Rgba.Hex("FFE27A")));
        return c;
    }

    /// <summary>A warning triangle with a lightning bolt: live wire.</summary>
    static Canvas ShockSign()
    {
        var c = new Canvas(192, 176);
        // The lower corners, at x = 16 and 176, grow by 10 here and by 6 more for the rim, which
        // takes them exactly to the canvas edges at 0 and 192. A thicker rim needs a wider canvas
        // or a smaller triangle.
        var tri = Grow(Polygon((96, 20), (176, 158), (16, 158)), 10);
        c.Soft(Move(tri, 3, 6), Black, 6, 0.35f);
        c.Draw(Grow(tri, 6), Ink);
        c.Draw(tri, Fill.Vertical(10, Rgba.Hex("FFE45A"), 168, Rgba.Hex("FFB800")));
        var bolt = Polygon((108, 52), (70, 112), (94, 112), (82, 150), (124, 90), (100, 90), (114, 52));
        c.Draw(bolt, Ink);
        return c;
    }

    /// <summary>The dark, rounded strip behind a tutorial line at the top of the level.</summary>
    static Canvas HintBanner()
    {
        var c = new Canvas(960, 170);
        c.Soft(RoundRect(10, 18, 950, 164, 60), Black, 10, 0.3f);
        c.Draw(RoundRect(10, 10, 950, 156, 60), Rgba.Hex("1B2334", 0.82f));
        c.Draw(Outline(RoundRect(14, 14, 946, 152, 56), 4), Rgba.Hex("FFE27A"), 0.8f);
        return c;
    }

    /// <summary>Soft yellow glow with sixteen rays, fading to nothing at the edge; turned slowly behind rewards.</summary>
    static Canvas RayBurst()
    {
        const int S = 1024;
        var c = new Canvas(S, S);
        float cx = S / 2f, cy = S / 2f, R = S / 2f;
        Paint fade = (x, y) =>
        {
            // d is the distance from the centre as a share of R: 0 at the centre, 1 at the middle
            // of each side and more in the corners, where the Max keeps alpha at 0. Squaring makes
            // the light fall off quickly: halfway out alpha is 0.25.
            float d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) / R;
            float a = MathF.Max(0, 1 - d);
            return new Rgba(1f, 0.95f, 0.65f, a * a);
        };
        Sdf rays = (x, y) =>
        {
            // Gives the angle clockwise from the top. Adding 360 keeps it positive, as the
            // remainder of a negative number would be negative and break the rays on the left
            // side.
            float a = MathF.Atan2(x - cx, -(y - cy)) * 180 / MathF.PI + 360;
            // 360 / 16 = 22.5 degrees per ray. The ray is centred at 11.25 and 12 degrees wide, so
            // a little over half of each step is lit.
            float u = a % 22.5f;
            float r = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
            // Angular half-width 6 degrees, measured as arc length for a clean edge.
            return (MathF.Abs(u - 11.25f) - 6f) * r * MathF.PI / 180;
        };
        c.Draw(rays, fade, 0.8f);
        c.Soft(Circle(cx, cy, 120), new Rgba(1f, 0.97f, 0.8f), 160, 0.9f);
        c.Soft(Circle(cx, cy, 40), White, 60, 0.9f);
        // Comes last so that it covers the rays and both glows. Ray centres at 11.25 + 22.5 n map
        // onto each other across both axes, so the mirroring splits no ray.
        c.MirrorQuarter();
        return c;
    }

    /// <summary>A collection cell; the selected one has a thick green rim.</summary>
    static Canvas Cell(bool selected)
    {
        var c = new Canvas(240, 240);
        var box = RoundRect(10, 8, 230, 226, 30);
        c.Soft(Move(box, 0, 6), Black, 5, 0.25f);
        c.Draw(box, selected ? Green.Bottom : Rgba.Hex("B9C8D8"));
        // The rim is the part of the box left uncovered by the shrunken face: 9 px when selected,
        // 4 px otherwise. Box and canvas stay the same, so selecting a cell does not shift it.
        c.Draw(Grow(box, selected ? -9 : -4), Fill.Vertical(8, White, 226, Rgba.Hex("E6EEF6")));
        if (selected) c.Draw(Outline(Grow(box, -9), 2), Green.Top);
        return c;
    }

    // ---- reward screens ------------------------------------------------------------------------------

    /// <summary>Deep violet to navy with a faint sunburst from above the centre; stretched over the screen.</summary>
    static Canvas RewardBackground()
    {
        const int W = 540, H = 960;
        var c = new Canvas(W, H);
        // The rectangle reaches 10 px past the canvas on each side, so its smoothed edge falls
        // outside and the picture has no pale border.
        c.Draw(RoundRect(-10, -10, W + 10, H + 10, 0), Fill.Vertical(0, Rgba.Hex("5B3FD0"), H, Rgba.Hex("1A1E5E")));
        float cx = W / 2f, cy = H * 0.36f;
        Sdf rays = (x, y) =>
        {
            float a = MathF.Atan2(x - cx, -(y - cy)) * 180 / MathF.PI + 360;
            // Eighteen rays, one every 20 degrees and 9 degrees wide, built in the same way as in
            // RayBurst.
            float u = a % 20f;
            float r = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
            return (MathF.Abs(u - 10f) - 4.5f) * r * MathF.PI / 180;
        };
        Paint fade = (x, y) =>
        {
            // The light reaches 720 px. The farthest corners are about 671 px from the centre, so
            // the rays have almost faded out there and show no hard end.
            float d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) / (H * 0.75f);
            float a = MathF.Max(0, 1 - d);
            return new Rgba(1f, 1f, 1f, a * 0.5f);
        };
        c.Draw(rays, fade, 0.22f);
        c.Soft(Circle(cx, cy, 120), Rgba.Hex("B8A4FF"), 180, 0.35f);
        // A scatter of soft dots, placed from a fixed seed so the picture never changes between runs.
        var rnd = new Random(7);
        for (int i = 0; i < 46; i++)
        {
            // Each dot takes four random values in a fixed order: x, y, radius (2 to 7) and then
            // opacity (0.18 to 0.43). Adding or reordering a draw changes this dot and the ones
            // after it.
            float x = (float)rnd.NextDouble() * W, y = (float)rnd.NextDouble() * H, r = 2 + (float)rnd.NextDouble() * 5;
            c.Soft(Circle(x, y, r), White, r, 0.18f + (float)rnd.NextDouble() * 0.25f);
        }
        return c;
    }

    /// <summary>A red ribbon banner for screen titles; the title is text laid over it.</summary>
    static Canvas RibbonTitle()
    {
        var c = new Canvas(1000, 240);
        Ribbon(c, 500, 104, 700, 150);
        return c;
    }

    /// <summary>The round stage a prize or the chosen skin stands on: glow, gold rim, light face.</summary>
    static Canvas Showcase()
    {
        const int S = 560;
        var c = new Canvas(S, S);
        float cx = S / 2f, cy = S / 2f, R = 236;
        c.Soft(Circle(cx, cy, R), Rgba.Hex("FFF2B0"), 30, 0.55f);
        c.Soft(Circle(cx, cy + 12, R), Black, 12, 0.35f);
        c.Draw(Circle(cx, cy, R), Rgba.Hex("9A6000"));
        c.Draw(Circle(cx, cy, R - 6), Fill.Vertical(cy - R, Rgba.Hex("FFE27A"), cy + R, Rgba.Hex("E59A00")));
        c.Draw(Circle(cx, cy, R - 26), Rgba.Hex("B07400"));
        // The gradient's centre lies 60 px above the disc's, so the brightest spot is near the top
        // and the lower edge is the darkest.
        c.Draw(Circle(cx, cy, R - 30), Fill.Radial(cx, cy - 60, R, Rgba.Hex("FFFFFF"), Rgba.Hex("C9D8F0")));
        c.Draw(Intersect(Circle(cx, cy, R - 30), Ellipse(cx, cy - R * 0.5f, R * 0.7f, R * 0.35f)), White, 0.35f);
        return c;
    }

    /// <summary>Confetti strips and dots in the game's colours, dense at the top, thinning downwards.</summary>
    static Canvas Confetti()
    {
        const int W = 1000, H = 640;
        var c = new Canvas(W, H);
        Rgba[] colours = [Red.Bottom, Gold.Bottom, Blue.Bottom, Green.Bottom, Purple.Bottom, Orange.Bottom, White];
        var rnd = new Random(11);
        for (int i = 0; i < 120; i++)
        {
            // The power bends the even spread towards 0: a value of 0.5 becomes about 0.33, which
            // gives y = 218, so half the pieces lie in the top third. The 20 px margin is more
            // than a turned strip's reach of about 15 px, so no piece is cut off.
            float y = (float)Math.Pow(rnd.NextDouble(), 1.6) * (H - 40) + 20;
            float x = 20 + (float)rnd.NextDouble() * (W - 40);
            var col = colours[rnd.Next(colours.Length)];
            // Half a turn is enough, as a strip looks the same after 180 degrees. The angle is
            // drawn for dots too, so each piece uses the same number of random values.
            float ang = (float)rnd.NextDouble() * 180;
            // About one piece in three is a dot. Strips are 28 x 12 and turn about their own
            // centre.
            Sdf bit = rnd.Next(3) == 0 ? Circle(x, y, 7) : Rotate(RoundRect(x - 14, y - 6, x + 14, y + 6, 3), x, y, ang);
            c.Draw(bit, col, 0.95f);
        }
        return c;
    }

    /// <summary>The dark, rounded well the collection's cells scroll in.</summary>
    static Canvas ListPanel()
    {
        const int W = 1000, H = 900;
        var c = new Canvas(W, H);
        var box = RoundRect(8, 8, W - 8, H - 8, 48);
        c.Draw(box, Rgba.Hex("12163F", 0.62f));
        // The line follows a box shrunk by 3 px, which keeps the faint rim on the dark well
        // instead of on its outer edge.
        c.Draw(Outline(Grow(box, -3), 4), White, 0.28f);
        return c;
    }

    /// <summary>A small dark pill that carries the draw price under the button's label.</summary>
    static Canvas PricePlate()
    {
        var c = new Canvas(260, 72);
        // The fill is translucent, so the colour of the button beneath shows through; the radius
        // of 32 is half the pill's height.
        c.Draw(RoundRect(4, 4, 256, 68, 32), Rgba.Hex("2A1760", 0.7f));
        return c;
    }
}

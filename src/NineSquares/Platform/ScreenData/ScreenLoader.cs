/*
 * Turns a screen's JSON file into a finished Screen, or a ScreenDataException that names the file.
 * Load reads and parses it, then the first Build takes the root in a fixed order: canvas, sounds
 * and arrangements, then the object tree, and last the focus names, keys and "arrangeBy", which
 * point at objects and so can only be checked once the tree is registered. Expand unrolls each
 * "repeat" while the tree is being built: GridFor picks a layout per arrangement and Member writes
 * a copy as plain JSON, which the second Build treats like a hand-written object. BuildContext
 * carries the shared state through that recursion.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using NineSquares.Platform.Audio;
using NineSquares.Platform.Services;
using NineSquares.Platform.Timing;
using NineSquares.Platform.Ui;

namespace NineSquares.Platform.ScreenData;

/// <summary>
/// Builds the screen from its JSON description: a canvas size, a background, the interface sounds,
/// the audio sources and a tree of objects (view, panel, button, label, picture, effect). A "repeat"
/// entry stands for one group of objects per member of a family the game counts (one switch and its
/// title per lesson, say): its objects are written once with "{i}" where the member's number goes.
/// </summary>
public static class ScreenLoader
{
    /// <summary>The smallest canvas: the window's own minimum size.</summary>
    public const int MinCanvasWidth = 320;
    /// <summary>
    /// Applies to the screen's own canvas; the sides of a further arrangement are both held to
    /// MinCanvasWidth.
    /// </summary>
    public const int MinCanvasHeight = 200;
    /// <summary>
    /// Inclusive limit on width and height alike, for the canvas and for each arrangement.
    /// </summary>
    public const int MaxCanvasSide = 8192;

    /// <summary>The largest font size a label may ask for; fitting a text steps down from it.</summary>
    public const int MaxFontSize = 1000;

    /// <summary>
    /// "repeat" is absent because Expand replaces such entries before Build checks the type. A type
    /// added here also needs its own arm in Build's switch, or it falls to the last arm and becomes
    /// an EffectView.
    /// </summary>
    private static readonly string[] Types = ["view", "panel", "button", "label", "picture", "effect"];

    /// <summary>
    /// Without counts an empty table is used, so a screen with no "repeat" loads as usual and one
    /// with a "repeat" faults on its count name.
    /// </summary>
    public static Screen Load(string file, Resources resources, IClock clock, IAudioDevice audio, IReadOnlyDictionary<string, int>? counts = null)
    {
        JsonDocument doc;
        try
        {
            // Comments and trailing commas are accepted, but a key written twice in one object is
            // an error rather than one value silently winning. BoundedFile's refusals are
            // IOExceptions, so an oversized file or a folder ends in the catch below like a
            // missing one.
            doc = JsonText.Parse(BoundedFile.Read(file, BoundedFile.ScreenDataBytes), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, AllowDuplicateProperties = false });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            throw new ScreenDataException($"Cannot read the screen data {file}: {(e is JsonException j ? JsonProblem.Describe(j) : e.Message)}");
        }

        // The nodes read from this document's memory, so it has to stay open until Build has
        // returned; Expand is lazy, but Build consumes it fully before then.
        using (doc)
        {
            try
            {
                return Build(new DataNode(doc.RootElement, ""), resources, clock, audio, counts ?? new Dictionary<string, int>());
            }
            catch (ScreenDataException e)
            {
                // Build's faults know only their place inside the data, so the file's name is put
                // in front here.
                throw new ScreenDataException($"{System.IO.Path.GetFileName(file)}: {e.Message}");
            }
        }
    }

    /// <summary>
    /// Handles the root of the screen data; the other Build handles one object. Arrangements must
    /// be read before the objects, because each object looks for a rectangle under every
    /// arrangement's name.
    /// </summary>
    private static Screen Build(DataNode root, Resources resources, IClock clock, IAudioDevice audio, IReadOnlyDictionary<string, int> counts)
    {
        root.AsObject("an object with \"canvas\" and \"objects\"");
        var canvas = root.Required("canvas", "a list of 2 numbers (width, height)").AsNumbers(2, "width, height");
        // The canvas is scaled to the window: a tiny one would blow every size up a hundredfold.
        if (canvas[0] is < MinCanvasWidth or > MaxCanvasSide || canvas[1] is < MinCanvasHeight or > MaxCanvasSide)
        {
            // The key is known to be present by now; it is fetched again only to raise the fault
            // on its own node.
            throw root.Required("canvas", "").Wrong($"a list of 2 numbers (width from {MinCanvasWidth} to {MaxCanvasSide}, height from {MinCanvasHeight} to {MaxCanvasSide})");
        }

        var screen = new Screen(canvas[0], canvas[1], clock);
        if (root.TryGet("backgroundColor", out var bg))
        {
            screen.BackgroundColor = bg.AsColour();
        }

        if (root.TryGet("background", out var bgPic))
        {
            screen.Background = resources.LoadSprite(bgPic.AsText("a picture's resource path"));
        }

        if (root.TryGet("clips", out var clips))
        {
            foreach (var (name, clip) in clips.Members("an object of sound names and resource paths"))
            {
                screen.AddClip(name, resources.LoadClip(clip.AsText("a sound's resource path")));
            }
        }

        if (root.TryGet("clickSource", out var clickSource))
        {
            screen.ClickSourceName = clickSource.AsName("the name of one of the screen's audio sources");
        }

        if (root.TryGet("audioSources", out var sources))
        {
            foreach (var source in sources.Items("a list of audio source names"))
            {
                var name = source.AsName();
                // Looked up before it is added, so the second of two equal names is the one
                // reported.
                if (screen.TryFindAudioSource(name) != null)
                {
                    throw source.Fault($"names the audio source \"{name}\" a second time");
                }

                screen.AddAudioSource(new AudioSource(name, audio));
            }
        }

        // The click source is read before any audio source exists, so its name can only be checked
        // after the whole list is in.
        if (screen.ClickSourceName is { } clickName && screen.TryFindAudioSource(clickName) == null)
        {
            throw clickSource.Fault($"names \"{clickName}\", which is not one of the screen's audio sources");
        }

        // Index 0 is the wide arrangement, whose rectangles stand under "rect"; the others stand
        // under their own names. The grids in Expand and the places in Build follow this same
        // order.
        var arrangements = new List<string> { Screen.WideArrangement };
        if (root.TryGet("arrangements", out var list))
        {
            foreach (var a in list.Items("a list of arrangements (each an object with \"name\" and \"canvas\")"))
            {
                a.AsObject("an arrangement (an object with \"name\" and \"canvas\")");
                var name = a.Required("name", "the arrangement's name, such as \"tall\"").AsName();
                // An arrangement's name becomes a key inside screen objects. One called "fill",
                // say, would make a view's "fill" both a colour and a rectangle, so the known keys
                // and type names are refused. A new object key must therefore be added to
                // ObjectKeys too.
                if (arrangements.Contains(name) || Types.Contains(name) || ObjectKeys.Contains(name))
                {
                    throw a.Required("name", "").Fault($"\"{name}\" cannot name an arrangement: it is taken (by {(arrangements.Contains(name) ? "another arrangement" : "a key of the screen objects")})");
                }

                var size = a.Required("canvas", "a list of 2 numbers (width, height)").AsNumbers(2, "width, height");
                // Both sides have the same floor here: 320 by 200 passes as the screen's canvas
                // but not as a further arrangement.
                if (size[0] is < MinCanvasWidth or > MaxCanvasSide || size[1] is < MinCanvasWidth or > MaxCanvasSide)
                {
                    throw a.Required("canvas", "").Wrong($"a list of 2 numbers, each from {MinCanvasWidth} to {MaxCanvasSide}");
                }

                arrangements.Add(name);
                screen.AddArrangement(new Arrangement(name, size[0], size[1]));
            }
        }

        var build = new BuildContext(screen, resources, counts, [], [.. arrangements]);
        // Expand yields lazily, so each object is built and registered, children included, before
        // the next entry is looked at.
        foreach (var o in Expand(root.Required("objects", "a list of screen objects").Items("a list of screen objects"), build))
        {
            screen.AddRoot(Build(o, build));
        }

        var focuses = build.Focuses;
        // Checked only now because a view is built before its children, and a button's chain of
        // ancestors is complete only when the tree is. The button may sit at any depth inside the
        // view.
        foreach (var (view, focus) in focuses)
        {
            if (!(screen.TryFind<Button>(view.FocusName!) is { } b && b.SelfAndAncestors().Contains(view)))
            {
                throw focus.Fault($"names \"{view.FocusName}\", which is not a button inside the view \"{view.Name}\"");
            }
        }

        // Read after the objects, since each name must already belong to a button. Within "keys",
        // a missing list gives an empty array and a missing "voice" gives null.
        if (root.TryGet("keys", out var keys))
        {
            keys.AsObject("an object of keyboard shortcuts (cells, confirm, voice, back)");
            screen.Keys = new KeyBindings(
                Buttons(keys, "cells", screen),
                Buttons(keys, "confirm", screen),
                keys.TryGet("voice", out var voice) ? Button(voice, screen) : null,
                Buttons(keys, "back", screen));
        }

        // The list includes the wide arrangement, so more than one means there is a choice to
        // make; with the wide one alone "arrangeBy" is not read at all.
        if (arrangements.Count > 1)
        {
            var by = root.Required("arrangeBy", "the name of the object whose drawn size picks the arrangement, such as \"panel\"");
            screen.ArrangeBy = by.AsName();
            if (screen.TryFind<UiObject>(screen.ArrangeBy) == null)
            {
                throw by.Fault($"names \"{screen.ArrangeBy}\", which is not an object of the screen");
            }
        }

        // Comes last, when the objects, the keys and the arrangements are all in place.
        screen.Seal();
        return screen;
    }

    /// <summary>
    /// One instance is passed down the whole recursion. Focuses is filled by the object Build and
    /// read by the root Build afterwards; Arrangements is fixed by then, with the wide one first.
    /// </summary>
    private sealed record BuildContext(Screen Screen, Resources Resources, IReadOnlyDictionary<string, int> Counts, List<(View View, DataNode Focus)> Focuses, string[] Arrangements);

    /// <summary>The keys a screen object may have besides its arrangements' rectangles.</summary>
    private static readonly string[] ObjectKeys = ["type", "name", "rect", "picture", "fill", "radius", "focus", "text", "fontSize", "minFontSize", "bold", "wrap", "align", "color", "outline", "padding", "count", "duration", "visible", "onClick", "clickSound", "hold", "children", "objects", "grids", "columns", "step", "columnStep", "upTo", "rects", "fit"];

    /// <summary>One way a repeat's members stand: so many columns, the move down a column and the move to the next column, the first member's rectangles.</summary>
    private sealed record Grid(int Columns, float[] Step, float[] ColumnStep, Dictionary<string, float[]> Rects, float[]? Fit);

    /// <summary>The objects of a list with every "repeat" entry written out, member by member.</summary>
    private static IEnumerable<DataNode> Expand(IEnumerable<DataNode> items, BuildContext build)
    {
        var counts = build.Counts;
        foreach (var item in items)
        {
            // Anything that is not clearly a repeat, even an entry that is no object or has no
            // type, passes through unchanged so that Build can name what is wrong with it.
            if (!(item.IsObject && item.TryGet("type", out var type) && type.Value.ValueKind == JsonValueKind.String && type.Value.GetString() == "repeat"))
            {
                yield return item;
                continue;
            }

            var countName = item.Required("count", "the name of a count of the game, such as \"lessons\"").AsName();
            if (!counts.TryGetValue(countName, out var count))
            {
                throw item.Required("count", "").Fault($"names \"{countName}\", which the game does not count (it counts {(counts.Count == 0 ? "nothing" : string.Join(", ", counts.Keys.Select(k => $"\"{k}\"")))})");
            }

            // Kept as an array because the templates are walked once per member.
            var templates = item.Required("objects", "a list of screen objects, written once for every member").Items("a list of screen objects").ToArray();
            // One grid per arrangement, in the order of Arrangements. They are chosen before the
            // loop, so a faulty grid is reported even when the count is 0 and no object comes out.
            var grids = build.Arrangements.Select(a => GridFor(item, a, count, countName)).ToArray();
            // Members come out whole, one after the other: templates A and B with a count of 2
            // give A0, B0, A1, B1. The copies are not expanded again here, so a repeat must not
            // stand directly among the templates; one inside a template's children is expanded
            // when Build reaches those children.
            for (var i = 0; i < count; i++)
            {
                foreach (var template in templates)
                {
                    yield return Member(template, i, count, grids, build.Arrangements);
                }
            }
        }
    }

    /// <summary>
    /// The grid a repeat's members stand in within one arrangement, for this many members: the first of
    /// its "grids" whose "upTo" holds them all (a denser grid for a longer table), or the repeat's own
    /// "columns", "step" and "columnStep". A table longer than every grid is a fault of the screen data,
    /// named, rather than switches drawn over the text below them.
    /// </summary>
    private static Grid GridFor(DataNode repeat, string arrangement, int count, string countName)
    {
        // A further arrangement may hold its own layout in an object under its name in the repeat,
        // which then replaces the wide layout as a whole, "step" included. Without one it shares
        // the wide layout.
        var owner = repeat;
        if (arrangement != Screen.WideArrangement && repeat.TryGet(arrangement, out var own))
        {
            owner = own;
        }

        if (!owner.TryGet("grids", out var grids))
        {
            return ReadGrid(owner);
        }

        var items = grids.Items("a list of grids (each with \"upTo\", \"columns\" and \"step\")").ToArray();
        // The first grid with enough room wins, so they belong in order of rising "upTo": with 9
        // then 20, 7 members take the first and 12 the second, while 20 then 9 would never reach
        // the second. Grids after the chosen one are not read.
        foreach (var g in items)
        {
            g.AsObject("a grid (an object with \"upTo\", \"columns\" and \"step\")");
            if (count <= g.Required("upTo", "the most members the grid has room for").AsWholeNumber(0, 10_000))
            {
                return ReadGrid(g);
            }
        }

        throw grids.Fault($"has no grid with room for {count} {countName} (in the {arrangement} arrangement): add one with a larger \"upTo\"");
    }

    private static Grid ReadGrid(DataNode g)
    {
        // Keyed by the template's name as written, "{i}" included, because Member looks it up
        // before the number is put in.
        var rects = new Dictionary<string, float[]>(StringComparer.Ordinal);
        if (g.TryGet("rects", out var r))
        {
            foreach (var (name, rect) in r.Members("an object of member names and their first member's rectangle"))
            {
                rects[name] = rect.AsNumbers(4, "x, y, width, height");
            }
        }

        // Left out, "columns" is 1 and "columnStep" is no move at all, so a grid of several
        // columns has to give its "columnStep" or the columns land on one another.
        return new Grid(
            g.TryGet("columns", out var c) ? c.AsWholeNumber(1, 100) : 1,
            g.Required("step", "a list of 2 numbers: the move from one member to the next in a column").AsNumbers(2, "x, y"),
            g.TryGet("columnStep", out var cs) ? cs.AsNumbers(2, "x, y") : [0f, 0f],
            rects,
            g.TryGet("fit", out var fit) ? Span(fit) : null);
    }

    /// <summary>
    /// One member's copy of a repeated object: "{i}" in every text is its number, and its rectangle in each
    /// arrangement is the first member's (the grid's, else the template's) moved to its place in that grid.
    /// </summary>
    private static DataNode Member(DataNode template, int i, int count, Grid[] grids, string[] arrangements)
    {
        template.AsObject("a screen object (an object with \"type\", \"name\" and \"rect\")");
        // Parsed afresh for each member, so the changes below do not carry over into the next
        // copy.
        var node = JsonNode.Parse(template.Value.GetRawText())!.AsObject();
        // Taken before Substitute runs, since the grid's "rects" are keyed by the unnumbered name.
        var templateName = node["name"] is JsonValue n && n.TryGetValue<string>(out var tn) ? tn : "";
        var number = i.ToString(CultureInfo.InvariantCulture);
        Substitute(node, number);
        // Has to precede the loop: its first pass narrows the children's wide rectangles in place,
        // and a later arrangement falling back on those would start from sizes already narrowed.
        if (grids.Any(g => g.Fit != null))
        {
            // Each arrangement narrows the children's own rectangles: one it leaves unwritten starts as the wide one.
            Spell(node, arrangements);
        }

        for (var k = 0; k < arrangements.Length; k++)
        {
            var key = k == 0 ? "rect" : arrangements[k];
            var grid = grids[k];
            if ((grid.Rects.TryGetValue(templateName, out var given) ? given : Numbers(node[key]) ?? Numbers(node["rect"])) is not { } first)
            {
                // The node stays as written, and Build then reports the missing or malformed
                // rectangle.
                continue;
            }

            // Rounded up, and columns are filled downwards first: 7 members in 3 columns give (7 +
            // 2) / 3 = 3 per column, so member 5 stands in row 2 of column 1, both counted from 0.
            var perColumn = Math.Max(1, (count + grid.Columns - 1) / grid.Columns);
            var (row, column) = (i % perColumn, i / perColumn);
            double? fitted = null;
            // For 5 members in one column with an x step of 100 and a width of 80, the extent is 4
            // × 100 + 80 = 480. A span of 384 gives a scale of 0.8: steps of 80, widths of 64, and
            // the last member ends at 320 + 64 = 384. A span of 580 keeps the scale at 1 and
            // leaves 50 free on each side.
            if (grid.Fit is { } span)
            {
                // A row kept between two x positions: narrowed (its step, its members and their children
                // alike) when it would run past them, centred when it is shorter.
                var extent = ((double)grid.Step[0] * (Math.Min(count, perColumn) - 1)) + first[2];
                var room = (double)span[1] - span[0];
                var scale = extent > room ? room / extent : 1;
                // The span's left edge replaces the first member's own x. The column step is added
                // unscaled, as the fit concerns the moves within a column.
                fitted = span[0] + ((room - (extent * scale)) / 2) + (grid.Step[0] * scale * row) + ((double)grid.ColumnStep[0] * column);
                first = [first[0], first[1], (float)(first[2] * scale), first[3]];
                if (scale != 1)
                {
                    Narrow(node, key, (float)scale);
                }
            }

            // Summed as doubles, so that a result too large for a float becomes infinite only in
            // the casts below, where the check catches it.
            var x = fitted ?? first[0] + ((double)grid.Step[0] * row) + ((double)grid.ColumnStep[0] * column);
            var y = first[1] + ((double)grid.Step[1] * row) + ((double)grid.ColumnStep[1] * column);

            // A huge corner moved by a step leaves the numbers a rectangle can hold (and JSON can write).
            // So does a size past what a rectangle's float holds.
            if (!float.IsFinite((float)x) || !float.IsFinite((float)y) || !float.IsFinite(first[2]) || !float.IsFinite(first[3]))
            {
                throw template.Required("rect", "").Fault($"moved to member {number} lies past any screen");
            }

            node[key] = new JsonArray(x, y, first[2], first[3]);
        }

        // Goes back through text because a DataNode wraps a read-only element. The clone outlives
        // the document disposed at the end of this method, and the path's suffix, such as "<2>",
        // lets a fault name the member.
        using var doc = JsonDocument.Parse(node.ToJsonString());
        return new DataNode(doc.RootElement.Clone(), $"{template.Path}<{number}>");
    }

    /// <summary>The 4 numbers of a rectangle as the template wrote them, or null when it wrote something else (the build names that fault).</summary>
    private static float[]? Numbers(JsonNode? node) =>
        node is JsonArray { Count: 4 } a && a.All(v => v is JsonValue j && j.TryGetValue<double>(out _))
            ? a.Select(v => (float)v!.GetValue<double>()).ToArray()
            : null;

    /// <summary>Makes a member's children <paramref name="scale"/> as wide in one arrangement (<paramref name="key"/>), x positions alike: they stand inside it.</summary>
    private static void Narrow(JsonNode node, string key, float scale)
    {
        // Only children are touched; the node's own rectangle is written by Member, or by the
        // level above in this recursion.
        if (node is not JsonObject { } o || o["children"] is not JsonArray children)
        {
            return;
        }

        foreach (var c in children.OfType<JsonObject>())
        {
            // A rectangle past what a float holds stays as written, for the build to name.
            if ((Numbers(c[key]) ?? Numbers(c["rect"])) is { } r && r.All(float.IsFinite))
            {
                // At a scale of 0.8, a child at x 10 and 50 wide becomes x 8 and 40 wide; y and
                // height stay.
                c[key] = new JsonArray(r[0] * scale, r[1], r[2] * scale, r[3]);
            }

            // The same factor at each depth, so grandchildren keep their proportion to a child
            // that has shrunk by it.
            Narrow(c, key, scale);
        }
    }

    /// <summary>Writes every child's rectangle out for each arrangement that takes the wide one.</summary>
    private static void Spell(JsonObject node, string[] arrangements)
    {
        if (node["children"] is not JsonArray children)
        {
            return;
        }

        foreach (var c in children.OfType<JsonObject>())
        {
            // Skips the wide arrangement, which is the source, and leaves alone a child that has
            // its own rectangle for the arrangement.
            foreach (var a in arrangements.Skip(1).Where(a => c[a] == null && c["rect"] != null))
            {
                // A JsonNode can have only one parent, so the rectangle must be cloned; assigning
                // the same node under a second key would throw.
                c[a] = c["rect"]!.DeepClone();
            }

            Spell(c, arrangements);
        }
    }

    /// <summary>A "fit": a left and a right edge, left first.</summary>
    private static float[] Span(DataNode fit)
    {
        var span = fit.AsNumbers(2, "left, right");
        // Equal edges are refused as well, so the room in Member is above zero and dividing it by
        // the extent cannot give a negative scale.
        return span[1] > span[0] ? span : throw fit.Fault("needs a left and a right edge, left first");
    }

    /// <summary>
    /// Works in place on text values at any depth; property names and numbers are left as they are.
    /// </summary>
    private static void Substitute(JsonNode node, string number)
    {
        switch (node)
        {
            case JsonObject o:
                // Walks a snapshot, because the loop assigns to the object's properties while
                // going through them.
                foreach (var (key, value) in o.ToArray())
                {
                    if (value is JsonValue v && v.TryGetValue<string>(out var text))
                    {
                        // For member 3, "buttonLesson{i}" becomes "buttonLesson3"; each occurrence
                        // in the text is replaced.
                        o[key] = text.Replace("{i}", number, StringComparison.Ordinal);
                    }
                    else if (value != null)
                    {
                        Substitute(value, number);
                    }
                }

                break;
            case JsonArray a:
                for (var k = 0; k < a.Count; k++)
                {
                    if (a[k] is JsonValue v && v.TryGetValue<string>(out var text))
                    {
                        a[k] = text.Replace("{i}", number, StringComparison.Ordinal);
                    }
                    else if (a[k] is { } child)
                    {
                        Substitute(child, number);
                    }
                }

                break;
        }
    }

    /// <summary>
    /// Checks one object, creates it, registers it and then builds its children into it, so a
    /// parent exists before anything inside it.
    /// </summary>
    private static UiObject Build(DataNode e, BuildContext build)
    {
        var (screen, resources, _, focuses, _) = build;
        e.AsObject("a screen object (an object with \"type\", \"name\" and \"rect\")");
        var name = e.Required("name", "the object's name").AsName();
        var type = e.Required("type", "one of " + string.Join(", ", Types.Select(t => $"\"{t}\""))).AsOneOf(Types);
        var r = e.Required("rect", "a list of 4 numbers (x, y, width, height)").AsNumbers(4, "x, y, width, height");
        // Zero sizes are allowed; only negative ones are refused, here and for each arrangement
        // below.
        if (r[2] < 0 || r[3] < 0)
        {
            throw e.Required("rect", "").Wrong("a list of 4 numbers (x, y, width, height) with no negative size");
        }

        var rect = new LayoutRect(r[0], r[1], r[2], r[3]);
        // One rectangle per arrangement, in the order of Arrangements; an arrangement the object
        // does not mention gets the wide rectangle.
        var places = new LayoutRect[build.Arrangements.Length];
        places[0] = rect;
        for (var k = 1; k < places.Length; k++)
        {
            places[k] = rect;
            if (e.TryGet(build.Arrangements[k], out var other))
            {
                var q = other.AsNumbers(4, "x, y, width, height");
                places[k] = q[2] >= 0 && q[3] >= 0 ? new LayoutRect(q[0], q[1], q[2], q[3]) : throw other.Wrong("a list of 4 numbers (x, y, width, height) with no negative size");
            }
        }

        var picture = Text(e, "picture", "a picture's resource path") is { } p ? resources.LoadSprite(p) : null;

        // The type has already been held to Types, so the last arm stands for "effect" alone.
        UiObject o = type switch
        {
            "view" => new View(name, rect)
            {
                Fill = Colour(e, "fill"),
                Background = picture,
                CornerRadius = Number(e, "radius", 0) ?? 0,
                FocusName = Text(e, "focus", "the name of a button inside the view"),
            },
            "panel" => new Panel(name, rect) { Background = picture },
            "button" => new Button(name, rect)
            {
                Image = picture,
                Fill = Colour(e, "fill") ?? new Rgba(255, 255, 255, 0),
            },
            "label" => new Label(name, rect)
            {
                Text = Text(e, "text", "text") ?? "",
                FontSize = Number(e, "fontSize", 1, MaxFontSize) ?? 32,
                MinFontSize = Number(e, "minFontSize", 1, MaxFontSize) ?? 14,
                Bold = Bool(e, "bold") ?? false,
                Wrap = Bool(e, "wrap") ?? true,
                Align = (e.TryGet("align", out var a) ? a.AsOneOf("center", "left", "right") : "center") switch
                {
                    "left" => TextAlign.Left,
                    "right" => TextAlign.Right,
                    _ => TextAlign.Center,
                },
                Color = Colour(e, "color") ?? new Rgba(40, 40, 70),
                Outline = Colour(e, "outline"),
            },
            "picture" => new Picture(name, rect) { Image = picture, Padding = Number(e, "padding", 0) ?? 0 },
            _ => new EffectView(name, rect, new ParticleEffect(
                name,
                rect,
                e.TryGet("count", out var count) ? count.AsWholeNumber(1, 10_000) : 320,
                e.TryGet("duration", out var duration) ? duration.AsNumber(0.01f, 60) : 1.5)),
        };

        o.Places = places;
        // Assigned only when written, so that an object without the key keeps its own default.
        if (Bool(e, "visible") is { } visible)
        {
            o.Visible = visible;
        }

        // The handler and sound names are stored as plain text and not looked up here, unlike the
        // focus and key names.
        if (o is Button button)
        {
            button.HandlerName = Text(e, "onClick", "the name of a handler or an action such as \"@show settingsView\"");
            button.ClickSound = Text(e, "clickSound", "the name of one of the screen's clips");
            button.HoldSeconds = Number(e, "hold", 0) ?? 0;
        }

        if (o is View { FocusName: not null } focused)
        {
            // The button it names is usually not built yet, so the view is noted together with its
            // "focus" node, on which a later fault is raised.
            focuses.Add((focused, e.Required("focus", "")));
        }

        // Names are unique across the whole screen, at any depth and among repeated members too; a
        // template without "{i}" in its name therefore faults at its second member.
        if (screen.TryFind<UiObject>(name) != null)
        {
            throw e.Required("name", "").Fault($"\"{name}\" is already the name of another screen object");
        }

        // Registered before the children are built, so a child that reuses its parent's name is
        // caught by the check above.
        screen.Register(o);
        if (e.TryGet("children", out var children))
        {
            // Children go through Expand with the same context, so repeats may stand at any depth.
            // A child is added only once its own subtree is complete.
            foreach (var c in Expand(children.Items("a list of screen objects"), build))
            {
                o.Add(Build(c, build));
            }
        }

        return o;
    }

    /// <summary>A list of button names for a keyboard shortcut; each must name a button of the screen.</summary>
    private static string[] Buttons(DataNode keys, string key, Screen screen) =>
        keys.TryGet(key, out var list) ? list.Items("a list of button names").Select(b => Button(b, screen)).ToArray() : [];

    /// <summary>
    /// Gives back the name rather than the button, as the key bindings hold names; the lookup is
    /// only a check.
    /// </summary>
    private static string Button(DataNode node, Screen screen)
    {
        var name = node.AsName("the name of a button");
        return screen.TryFind<Button>(name) != null ? name : throw node.Fault($"names \"{name}\", which is not a button of the screen");
    }

    /// <summary>
    /// Null means the key is absent, which lets callers choose a default with ??; a value of the
    /// wrong kind is a matter for the node's own check. The three readers below follow the same
    /// pattern.
    /// </summary>
    private static string? Text(DataNode e, string key, string expected) =>
        e.TryGet(key, out var v) ? v.AsText(expected) : null;

    private static bool? Bool(DataNode e, string key) =>
        e.TryGet(key, out var v) ? v.AsBool() : null;

    /// <summary>
    /// Leaving out the maximum sets only a lower bound, as for "radius", "padding" and "hold".
    /// </summary>
    private static float? Number(DataNode e, string key, float min, float max = float.MaxValue) =>
        e.TryGet(key, out var v) ? v.AsNumber(min, max) : null;

    private static Rgba? Colour(DataNode e, string key) =>
        e.TryGet(key, out var v) ? v.AsColour() : null;
}

/*
 * Turns mouse and keys into edits, camera moves, saves and play-tests. EditFrame runs once per
 * editing frame: an open question takes the keys alone, otherwise Keys, Mouse and PlaceCamera run
 * in that order. Changes to the draft are passed to history as edit objects, which is what makes
 * undo and the unsaved mark work. Ask stores a question with its actions, and a later EditFrame
 * runs the chosen one. A play-test takes over the world until BackToEditor loads the editor scene
 * and builds the draft again.
 */
using System.Globalization;
using System.Numerics;
using Morphrun.Design;
using Morphrun.Desktop.Autoplay;
using Morphrun.Engine;
using Morphrun.Engine.Assets;
using Morphrun.Engine.Input;
using Morphrun.Game;
using Raylib_cs;
using Table;
using Ray = Morphrun.Engine.Ray;

namespace Morphrun.Desktop.Editor;

// The editor's input: the mouse on the track and the palettes, the keys, the questions, the
// camera, saving and the play-test.
internal sealed partial class EditorHost
{
    private static bool Ctrl => Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
    private static bool Shift => Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);

    private int Width => world.ScreenWidth;
    private int Height => world.ScreenHeight;

    /// <summary>The engine's screen point (from the bottom) of a window point (from the top).</summary>
    private Vector2 EngineScreen(Vector2 p) => new(p.X, Height - p.Y);

    /// <summary>
    /// Needs a camera to exist already; the "!" only quiets the compiler and checks nothing.
    /// </summary>
    private Ray MouseRay(Vector2 mouse) => view.Camera!.ScreenPointToRay(EngineScreen(mouse));

    private void EditFrame(float dt)
    {
        var mouse = Raylib.GetMousePosition();
        if (question is not null)
        {
            foreach (var (key, _, act) in answers)
                if (Raylib.IsKeyPressed(key))
                {
                    // The question is cleared before its action runs, because the action may ask
                    // another one, as saving does; clearing afterwards would wipe that out.
                    question = null;
                    act();
                    break;
                }
            // The camera is still placed while a question is open, so a flight carries on behind
            // it.
            PlaceCamera(dt);
            return;
        }
        Keys();
        Mouse(mouse);
        PlaceCamera(dt);
        // Stored only after Mouse has run, since panning there compares the current position with
        // the previous frame's.
        lastMouse = mouse;
    }

    /// <summary>
    /// Returns at once and does not wait for an answer. A second call replaces the question before
    /// it.
    /// </summary>
    private void Ask(string what, params (KeyboardKey, string, Action)[] choices)
    {
        question = what;
        answers = [.. choices];
    }

    /// <summary>
    /// Steps back one level at a time: out of a play-test first, then out of the editor, with a
    /// question only when edits are unsaved.
    /// </summary>
    private void AskQuit()
    {
        if (playing) { BackToEditor(); return; }
        if (!history.Unsaved) { Quit = true; return; }
        // Save can finish at once, returning true, or after a further question, calling then. Both
        // lead to Quit, and a failed save leads to neither, so the edits stay open.
        Ask("There are unsaved changes.",
            (KeyboardKey.S, "S: save, then quit", () => { if (Save(confirmed: false, then: () => Quit = true)) Quit = true; }),
            (KeyboardKey.Q, "Q: quit without saving", () => Quit = true),
            (KeyboardKey.Escape, "Esc: keep editing", () => { }));
    }

    /// <summary>
    /// The early returns keep one key press from being handled twice.
    /// </summary>
    private void Keys()
    {
        if (Raylib.IsKeyPressed(KeyboardKey.Escape)) { AskQuit(); return; }
        if (Ctrl && Raylib.IsKeyPressed(KeyboardKey.Z)) { if (Shift) history.Redo(); else history.Undo(); return; }
        if (Ctrl && Raylib.IsKeyPressed(KeyboardKey.Y)) { history.Redo(); return; }
        if (Ctrl && Raylib.IsKeyPressed(KeyboardKey.S)) { Save(confirmed: false); return; }
        if (Ctrl && Raylib.IsKeyPressed(KeyboardKey.N)) { NewLevel(); return; }
        // Each start of the flight begins again from the start of the track.
        if (Raylib.IsKeyPressed(KeyboardKey.F)) { flying = !flying; if (flying) flyAt = 0; Say(flying ? "flying along the track (F stops)" : "flight stopped"); }
        if (Raylib.IsKeyPressed(KeyboardKey.G)) { snap = !snap; Say(snap ? "snapping to the lanes" : "no snapping"); }
        if (Raylib.IsKeyPressed(KeyboardKey.E)) ChangeEnvironment(Shift ? -1 : 1, floorToo: true);
        if (Raylib.IsKeyPressed(KeyboardKey.M)) ChangeEnvironment(0, floorToo: true, floorStep: Shift ? -1 : 1);
        if (Raylib.IsKeyPressed(KeyboardKey.P) || Raylib.IsKeyPressed(KeyboardKey.B))
        {
            // With Shift the run starts at the piece under the mouse; without it, or with the
            // mouse off the track, at piece 0.
            var fromCursor = Shift ? view.PieceAt(MouseRay(Raylib.GetMousePosition()), Draft)?.Piece ?? 0 : 0;
            PlayTest(fromCursor, withBot: Raylib.IsKeyPressed(KeyboardKey.B));
            return;
        }
        if (selected is { } s)
        {
            var item = Draft.Pieces[s.Piece].Items[s.Item];
            // The selection is dropped because its index would now name another item, or none.
            if (Raylib.IsKeyPressed(KeyboardKey.Delete) || Raylib.IsKeyPressed(KeyboardKey.Backspace)) { history.Do(new DeleteItem(s.Piece, s.Item)); selected = null; }
            else if (Raylib.IsKeyPressed(KeyboardKey.R)) history.Do(new RotateItem(s.Piece, s.Item, Shift ? -1 : 1));
            else if (Raylib.IsKeyPressed(KeyboardKey.D))
            {
                history.Do(new DuplicateItem(s.Piece, s.Item, 3));
                // The copy is looked for at the end of the piece's list, so that repeated presses
                // go on from the newest copy.
                selected = (s.Piece, Draft.Pieces[s.Piece].Items.Count - 1);
            }
            else if (Raylib.IsKeyPressed(KeyboardKey.Equal) || Raylib.IsKeyPressed(KeyboardKey.KpAdd) || Raylib.IsKeyPressed(KeyboardKey.Minus) || Raylib.IsKeyPressed(KeyboardKey.KpSubtract))
            {
                var up = Raylib.IsKeyPressed(KeyboardKey.Equal) || Raylib.IsKeyPressed(KeyboardKey.KpAdd);
                // No edit is made when the step gives null or the same template. Null for a step
                // up is reported as having no value, anything else as having reached the end.
                if (palette.StepValue(item.Template, up ? 1 : -1) is { } next && next != item.Template)
                    history.Do(new ChangeItem(s.Piece, s.Item, next, item.Extra, "value " + Short(next)));
                else Say(palette.StepValue(item.Template, 1) is null ? $"{Short(item.Template)} has no value to change" : "no door goes further");
            }
            else if (Raylib.IsKeyPressed(KeyboardKey.L))
            {
                if (!palette.IsPair(item.Template)) Say("labels are a door pair's: this is " + Short(item.Template));
                else
                {
                    // Steps through the labels and wraps round: if there were four, label 3 would
                    // be followed by 0, which leaves the choice to the pair.
                    var label = (ItemPalette.PairLabelOf(item.Extra) + 1) % ItemPalette.PairLabels.Count;
                    var (green, red) = ItemPalette.PairLabels[label];
                    history.Do(new ChangeItem(s.Piece, s.Item, item.Template, ItemPalette.WithPairLabel(item.Extra, label),
                        green is null ? "label: the pair draws one" : $"label {green[2..]} / {red![2..]}"));
                }
            }
            // A selected item keeps the piece keys below from being reached, so Delete removes the
            // item and not the piece it lies on.
            return;
        }
        // -1 stands for no chosen piece; the upper test covers an index left past the end of a
        // shortened draft.
        if (selectedPiece >= 0 && selectedPiece < Draft.Pieces.Count)
        {
            if (Raylib.IsKeyPressed(KeyboardKey.Delete) || Raylib.IsKeyPressed(KeyboardKey.Backspace))
            {
                if (Draft.Pieces.Count > 1) history.Do(new RemovePiece(selectedPiece));
                else Say("a level keeps at least one piece");
            }
            else if (Raylib.IsKeyPressed(KeyboardKey.LeftBracket) && selectedPiece > 0) { history.Do(new MovePiece(selectedPiece, selectedPiece - 1)); selectedPiece--; }
            else if (Raylib.IsKeyPressed(KeyboardKey.RightBracket) && selectedPiece < Draft.Pieces.Count - 1) { history.Do(new MovePiece(selectedPiece, selectedPiece + 1)); selectedPiece++; }
        }
    }

    /// <summary>
    /// Cuts the six characters of "items/", so "items/x" becomes "x"; other names come back whole.
    /// </summary>
    private static string Short(string template) => template.StartsWith("items/", StringComparison.Ordinal) ? template[6..] : template;

    private void ChangeEnvironment(int envStep, bool floorToo, int floorStep = 0)
    {
        // Environments count from 1, so the sum is done from 0 and shifted back. The remainder
        // keeps its sign in C#, hence the second one: with five environments, stepping back from 1
        // gives -1, then 4, then environment 5.
        var env = envStep == 0 ? Draft.Environment : ((Draft.Environment - 1 + envStep) % environments + environments) % environments + 1;
        var floor = Draft.Floor;
        if (floorStep != 0 && floors.Count > 0)
        {
            var i = floors.IndexOf(floor);
            // A floor that is not in the list goes to the first one; otherwise the step wraps at
            // both ends, so with three floors -1 from index 0 gives index 2.
            floor = floors[((i < 0 ? 0 : i + floorStep) % floors.Count + floors.Count) % floors.Count];
        }
        else if (envStep != 0 && floorToo)
        {
            // The floor the first level of that environment lies on, when the table has one.
            floor = view.TableRows.FirstOrDefault(r => r.environment == env)?.floor ?? floor;
        }
        // Environment and floor go in as one edit, so a single undo brings both back.
        history.Do(new SetEnvironment(env, floor));
    }

    private bool InPiecePalette(Vector2 m) => m.X < PanelWidth && m.Y > TopHeight && m.Y < Height - BottomHeight;
    private bool InItemPalette(Vector2 m) => m.X > Width - PanelWidth && m.Y > TopHeight && m.Y < Height - BottomHeight;

    /// <summary>
    /// Two and a half rows below TopHeight gives 1 plus the scroll, as the title fills the first
    /// row. The cast cuts toward zero, so a point on the title also gives the first entry; callers
    /// must test for the title row themselves.
    /// </summary>
    private int PiecePaletteIndex(Vector2 m) => (int)((m.Y - TopHeight - RowHeight) / RowHeight) + groupScroll;
    private static int ItemPaletteIndex(Vector2 m) => (int)((m.Y - TopHeight - RowHeight) / RowHeight);

    /// <summary>
    /// A left press decides what is held (a palette kind, an item or the ground), the frames after
    /// it move that, and the release makes the edit.
    /// </summary>
    private void Mouse(Vector2 m)
    {
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0)
        {
            // One notch moves the list three entries, stopping with five left in view, or not at
            // all when there are five or fewer. Elsewhere a notch scales the distance by 0.88, so
            // 100 becomes 88, within 6 to 260.
            if (InPiecePalette(m)) groupScroll = Math.Clamp(groupScroll - (int)MathF.Round(wheel * 3), 0, Math.Max(0, groups.Count - 5));
            else distance = Math.Clamp(distance * MathF.Pow(0.88f, wheel), 6f, 260f);
        }
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            pressAt = m;
            moved = false;
            // The palettes are tested first because they cover the track, and items before pieces
            // because they lie on them.
            if (InPiecePalette(m))
            {
                var i = PiecePaletteIndex(m);
                if (m.Y > TopHeight + RowHeight && i >= 0 && i < groups.Count) InsertGroup(groups[i]);
                return;
            }
            if (InItemPalette(m))
            {
                var i = ItemPaletteIndex(m);
                if (m.Y > TopHeight + RowHeight && i >= 0 && i < palette.Kinds.Count) dragKind = palette.Kinds[i];
                return;
            }
            if (ItemAt(m) is { } hit)
            {
                selected = hit;
                selectedPiece = hit.Piece;
                dragItem = hit;
                return;
            }
            // A press beside the items chooses the piece under it, or none, and also starts a pan
            // and ends any flight.
            selected = null;
            var piece = view.PieceAt(MouseRay(m), Draft);
            selectedPiece = piece?.Piece ?? -1;
            panning = true;
            flying = false;
        }
        if (Raylib.IsMouseButtonPressed(MouseButton.Right) || Raylib.IsMouseButtonPressed(MouseButton.Middle))
        {
            panning = true;
            flying = false;
        }
        // Once the mouse has gone more than 4 pixels from the press this stays true until the next
        // left press, so a shaky click does not move an item while a drag back to its start still
        // counts.
        if (Vector2.Distance(m, pressAt) > 4) moved = true;

        if (panning && (Raylib.IsMouseButtonDown(MouseButton.Left) || Raylib.IsMouseButtonDown(MouseButton.Right) || Raylib.IsMouseButtonDown(MouseButton.Middle)))
        {
            // The ground under the mouse stays under it.
            if (EditorView.Ground(MouseRay(lastMouse), target.Y) is { } a && EditorView.Ground(MouseRay(m), target.Y) is { } b)
                target += a - b;
        }
        else panning = false;

        if (dragItem is { } d && Raylib.IsMouseButtonDown(MouseButton.Left) && moved)
        {
            // The item follows the mouse at once; the edit is made when it is let go.
            if (view.PieceAt(MouseRay(m), Draft) is { } at && view.ItemObject(d.Piece, Draft.Pieces[d.Piece].Items[d.Item]) is { } obj)
            {
                var (x, z) = Snapped(at.Piece, at.X, at.Z);
                // Only the shown object moves here. The draft is untouched, so a drag adds one
                // edit to the history and not one per frame.
                if (view.World(at.Piece, x, Draft.Pieces[d.Piece].Items[d.Item].Y, z) is { } w) obj.Position = w;
            }
        }
        if (Raylib.IsMouseButtonReleased(MouseButton.Left))
        {
            if (dragItem is { } item && moved && view.PieceAt(MouseRay(m), Draft) is { } at)
            {
                var (x, z) = Snapped(at.Piece, at.X, at.Z);
                history.Do(new MoveItem(item.Piece, item.Item, at.Piece, x, z));
                // Within its piece the item keeps its index; on another piece it is taken from the
                // end of that piece's list.
                selected = at.Piece == item.Piece ? item : (at.Piece, Draft.Pieces[at.Piece].Items.Count - 1);
                selectedPiece = at.Piece;
            }
            else if (dragItem is not null && moved) view.Build(Draft, row); // let go off the track: back where it was
            // Letting go over the item palette places nothing, so a plain click on an entry has no
            // effect.
            if (dragKind is { } kind && !InItemPalette(m))
            {
                if (view.PieceAt(MouseRay(m), Draft) is { } on) Place(kind, on.Piece, on.X, on.Z);
                else Say("let an item go over a piece of the track to place it");
            }
            dragItem = null;
            dragKind = null;
        }
    }

    /// <summary>
    /// Without snapping the position is rounded to two decimals: 1.2345 becomes 1.23.
    /// </summary>
    private (double X, double Z) Snapped(int piece, double x, double z) =>
        snap ? ItemPalette.Snap(Draft.Pieces[piece].Base, x, z) : (Math.Round(x, 2), Math.Round(z, 2));

    private void Place(PaletteKind kind, int piece, double x, double z)
    {
        var (sx, sz) = Snapped(piece, x, z);
        var p = Draft.Pieces[piece];
        // The part after the last slash, in lower case, is the base of a free name. Without a
        // slash LastIndexOf gives -1, and adding 1 takes the whole text.
        var stem = kind.Template[(kind.Template.LastIndexOf('/') + 1)..].ToLowerInvariant();
        var item = new DraftItem { Template = kind.Template, Name = p.FreeName(stem), Folder = kind.Folder, X = sx, Y = kind.Folder == DraftItem.CoinFolder ? 1.0 : 0.0, Z = sz };
        if (kind.IsPair) item.Extra = ItemPalette.WithPairLabel([], 0);
        history.Do(new PlaceItem(piece, item));
        // The count is read after the edit, so it includes the new item.
        selected = (piece, p.Items.Count - 1);
        selectedPiece = piece;
    }

    private void InsertGroup(string name)
    {
        DraftPiece piece;
        // The piece is loaded before anything changes, so a failed load leaves the draft and the
        // selection as they were.
        try { piece = sources.LoadPiece(name); }
        catch (LevelSourceException e)
        {
            Say(e.Message, 8);
            return;
        }
        // After the chosen piece, or before the finish when none is chosen.
        var at = selectedPiece >= 0 ? selectedPiece + 1 : Math.Max(0, Draft.Pieces.FindLastIndex(p => p.Base == "finish"));
        if (at < 0) at = Draft.Pieces.Count;
        history.Do(new InsertPiece(at, piece));
        // The new piece becomes the chosen one, so several clicks in the palette lay pieces in the
        // order they were clicked.
        selectedPiece = at;
        selected = null;
    }

    /// <summary>The item nearest the mouse on the screen, within reach.</summary>
    private (int Piece, int Item)? ItemAt(Vector2 m)
    {
        (int, int)? best = null;
        // Starting from PickPixels makes it the reach: an item that far away or further is not
        // picked. Of two equally near, the first found wins.
        var nearest = PickPixels;
        for (var k = 0; k < Draft.Pieces.Count; k++)
        {
            var items = Draft.Pieces[k].Items;
            for (var i = 0; i < items.Count; i++)
            {
                if (Screen(k, items[i].X, items[i].Y + 0.6, items[i].Z) is not { } s) continue;
                var d = Vector2.Distance(s, m);
                if (d < nearest) (nearest, best) = (d, (k, i));
            }
        }
        return best;
    }

    /// <summary>A point of a piece's frame on the window (from the top-left), or null when behind the camera or not built.</summary>
    private Vector2? Screen(int piece, double x, double y, double z) =>
        view.World(piece, x, y, z) is { } w ? Screen(w) : null;

    /// <summary>
    /// A point counts as visible only when more than 0.1 in front of the camera. The engine
    /// measures height from the bottom and the window from the top, hence the flip.
    /// </summary>
    private Vector2? Screen(Vector3 w)
    {
        var s = view.Camera!.WorldToScreenPoint(w);
        return s.Z > 0.1f ? new Vector2(s.X, Height - s.Y) : null;
    }

    private void PlaceCamera(float dt)
    {
        if (view.Camera is not { } cam) return;
        // A target of exactly zero means the camera has not been aimed yet, and it is then pointed
        // 18 units along the first piece. NewLevel sets zero to bring this about.
        if (target == Vector3.Zero && view.Pieces.Count > 0 && view.Pieces[0] is { } first)
            target = first.TransformPoint(new Vector3(0, 0, 18));
        if (flying)
        {
            var path = view.Path(Draft);
            flyAt += dt * 7f;
            if (Along(path, flyAt) is { } at)
            {
                // The exponential makes the easing depend on time and not on frame rate: at 60
                // frames a second about 0.095 of the remaining way is covered each frame.
                target = Vector3.Lerp(target, at.Point, 1 - MathF.Exp(-6 * dt));
                var want = MathF.Atan2(at.Direction.X, at.Direction.Z) * 180f / MathF.PI;
                // The shortest turn, from -180 up to 180: from yaw 350 to 10 it is -340 + 540 =
                // 200, less 180, so 20 forward and not 340 back.
                var delta = ((want - yaw) % 360 + 540) % 360 - 180;
                yaw += delta * (1 - MathF.Exp(-3 * dt));
            }
            else
            {
                flying = false;
                Say("the flight reached the finish");
            }
        }
        // The angles must be set before the position, which is worked out from the Forward they
        // produce.
        cam.Transform.EulerAngles = new Vector3(pitch, yaw, 0);
        cam.Transform.Position = target - cam.Transform.Forward * distance;
    }

    /// <summary>
    /// Walks the path, taking each segment's length off s: with segments of 10 and 5, s 12 ends 2
    /// into the second, at 0.4 of it. Segments of almost no length are skipped to avoid dividing by
    /// zero. Null means s lies past the end, which is how the flight learns it has finished.
    /// </summary>
    private static (Vector3 Point, Vector3 Direction)? Along(List<Vector3> path, float s)
    {
        for (var i = 1; i < path.Count; i++)
        {
            var seg = path[i] - path[i - 1];
            var len = seg.Length();
            if (len < 1e-4f) continue;
            if (s <= len) return (path[i - 1] + seg * (s / len), seg / len);
            s -= len;
        }
        return null;
    }

    // ---- saving ----

    /// <summary>Saves the draft (asking first over a generated row), then shows the validator's verdict; false when it did not save now.</summary>
    private bool Save(bool confirmed, Action? then = null)
    {
        SaveResult result;
        try { result = sources.Save(Draft, row, confirmed); }
        catch (LevelSourceException e)
        {
            Say("Not saved: " + e.Message, 12);
            Log.Error($"Level editor: {e.Message}");
            return false;
        }
        if (result.NeedsConfirmation)
        {
            // Nothing is written yet. The Y answer calls Save again as confirmed and runs then
            // only if that succeeds.
            Ask(result.Message, (KeyboardKey.Y, "Y: save it as edited", () => { if (Save(confirmed: true)) then?.Invoke(); }),
                (KeyboardKey.N, "N: do not save", () => { }), (KeyboardKey.Escape, "Esc: do not save", () => { }));
            return false;
        }
        // Reached only after a successful save, so a failed or refused one leaves the edits marked
        // as unsaved.
        history.MarkSaved();
        Log.Info($"Level editor: {result.Message}: {string.Join(", ", result.Written)}");
        // The game reads the saved files from now on: the table, and the templates written.
        ResourceStore.ClearCache();
        Level.ResetTableCaches();
        BestLine.Forget();
        // Read only after the caches are emptied, so that the rows come from the files just
        // written.
        view.TableRows = LevelCfg.LoadBytes();
        Say(result.Message + "; the validator plays it...", 30);
        // The old verdict was about the previous save. The flag puts the new one off, so the
        // message above can be drawn before the validator holds up the frame.
        verdict = null;
        pendingVerdict = true;
        return true;
    }

    private bool pendingVerdict;

    /// <summary>After the frame that said so: the validator plays the saved row (the good and the bad bot, and once without steering).</summary>
    private void RunVerdict()
    {
        // Cleared first, so a play that throws is not tried again on every frame.
        pendingVerdict = false;
        try
        {
            var (line, why, said) = EditorPlayTest.Verdict(options, row);
            // An empty why means the row passed. DrawTop looks for the word "FAILS" to pick the
            // warning colour, so the two must stay in step.
            verdict = $"validator: row {row} {(why.Length == 0 ? "passes" : "FAILS: " + why)}: {said}";
            Log.Info($"Level editor: {line}");
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IOException or FormatException)
        {
            verdict = "validator: could not play the row: " + e.Message;
        }
        finally
        {
            // Done in the finally so that the editor gets its own world back, before the draft is
            // built into it, even when the play failed.
            world.MakeCurrent();
            // The validator's plays used the table from the files; the draft is shown again.
            view.Build(Draft, row);
        }
        Say(verdict, 20);
    }

    private void NewLevel()
    {
        void Open()
        {
            try
            {
                // Loaded before any state changes: if this throws, the open level stays as it is.
                var draft = sources.NewLevel();
                // One past the rows there are, so 40 rows make this row 41; it enters the table
                // only when saved.
                row = sources.Rows().Count + 1;
                // A fresh history, so undo cannot reach back into the level that was open before.
                history = NewHistory(draft);
                selected = null;
                selectedPiece = -1;
                target = Vector3.Zero;
                view.Build(Draft, row);
                AskDesign();
                Say($"new level: row {row} once saved");
            }
            catch (LevelSourceException e)
            {
                Say(e.Message, 10);
            }
        }
        // Open runs at once when nothing would be lost, otherwise only as the answer to the
        // question.
        if (!history.Unsaved) { Open(); return; }
        Ask("There are unsaved changes.", (KeyboardKey.Y, "Y: drop them and start a new level", Open), (KeyboardKey.Escape, "Esc: keep editing", () => { }));
    }

    // ---- the play-test ----

    private void PlayTest(int fromPiece, bool withBot)
    {
        view.ShowPieces(Draft);
        // The rows handed over are made with the draft, so edits can be tried before they are
        // saved.
        EditorPlayTest.Start(world, view.RowsWith(Draft, row, fromPiece), row);
        bot = withBot ? new AutoplayBot(bad: false) : null;
        playing = true;
        // NaN means the run has not ended yet; it equals nothing, itself included, so it has to be
        // tested with IsNaN.
        endedAt = double.NaN;
        Log.Info($"Level editor: play-test of row {row} from piece {fromPiece + 1}{(withBot ? " with the good bot" : "")}");
    }

    private void PlayFrame(UI.DesktopOverlay hud)
    {
        if (Raylib.IsKeyPressed(KeyboardKey.Escape)) { BackToEditor(); return; }
        // Either the bot or the overlay prepares the frame, not both, so they do not compete for
        // the controls.
        if (bot is not null) bot.BeforeFrame(world);
        else hud.BeforeFrame(world, null);
        // The NaN test records the end only once; without it the time would be renewed every frame
        // and the wait of 2.5 seconds would never be over.
        if (RunProbe.Ended && double.IsNaN(endedAt))
        {
            endedAt = Raylib.GetTime();
            Log.Info($"Level editor: the play-test ended: {RunProbe.Outcome} with {RunProbe.Energy} energy ({RunProbe.Form})");
        }
        // The result shows a moment, then the editor comes back as it was.
        if (!double.IsNaN(endedAt) && Raylib.GetTime() - endedAt > 2.5) BackToEditor();
    }

    private void BackToEditor()
    {
        // Put into words before the scene is changed and the play-test closed; a run broken off
        // early reads "left".
        var outcome = RunProbe.Ended ? $"{RunProbe.Outcome} with {RunProbe.Energy} energy as a {RunProbe.Form}" : "left";
        // Lets go of the bot's finger so that no touch stays held once the bot is gone.
        world.GetSystem<FingerSystem>().Release(AutoplayBot.FingerId);
        playing = false;
        bot = null;
        world.Scenes.LoadNow(EditorView.SceneName);
        EditorPlayTest.End();
        // Comes after the scene is loaded, so the draft is built into the editor's scene.
        view.Build(Draft, row);
        Say("play-test " + outcome.ToLowerInvariant(), 10);
    }
}

using System.Text.Json.Nodes;

namespace Morphrun.Desktop.Editor;

/// <summary>
/// One edit of a level draft that can be taken back: it keeps what it needs to undo itself (the
/// value it replaced, the piece or item it took out), never a copy of the whole level.
/// </summary>
public interface IEditCommand
{
    /// <summary>What the edit did, for the editor's status line ("place GreenDoor_20").</summary>
    public string Title { get; }

    public void Do(LevelDraft level);
    public void Undo(LevelDraft level);
}

/// <summary>The edits done, the edits undone, and whether the draft differs from what was last saved.</summary>
public sealed class EditHistory
{
    private readonly List<IEditCommand> done = [];
    private readonly List<IEditCommand> undone = [];
    // How many edits were done when the draft was last saved (or loaded); -1 when that state can no longer be reached.
    private int savedAt;

    public LevelDraft Level { get; }

    public EditHistory(LevelDraft level) => Level = level;

    public bool CanUndo => done.Count > 0;
    public bool CanRedo => undone.Count > 0;
    public bool Unsaved => done.Count != savedAt;
    public int Count => done.Count;

    /// <summary>Raised after every do, undo and redo.</summary>
    public event Action<IEditCommand>? Changed;

    public void Do(IEditCommand command)
    {
        ArgumentNullException.ThrowIfNull(command);
        command.Do(Level);
        done.Add(command);
        // A new edit after undoing: the undone ones, and a save among them, are out of reach.
        if (savedAt > done.Count - 1) savedAt = -1;
        undone.Clear();
        Changed?.Invoke(command);
    }

    public IEditCommand? Undo()
    {
        if (done.Count == 0) return null;
        var command = done[^1];
        done.RemoveAt(done.Count - 1);
        command.Undo(Level);
        undone.Add(command);
        Changed?.Invoke(command);
        return command;
    }

    public IEditCommand? Redo()
    {
        if (undone.Count == 0) return null;
        var command = undone[^1];
        undone.RemoveAt(undone.Count - 1);
        command.Do(Level);
        done.Add(command);
        Changed?.Invoke(command);
        return command;
    }

    public void MarkSaved() => savedAt = done.Count;
}

/// <summary>Puts a piece in at <paramref name="Index"/>.</summary>
public sealed record InsertPiece(int Index, DraftPiece Piece) : IEditCommand
{
    public string Title => "insert " + Piece.Name;
    public void Do(LevelDraft level) => level.Pieces.Insert(Index, Piece);
    public void Undo(LevelDraft level) => level.Pieces.RemoveAt(Index);
}

/// <summary>Takes the piece at <paramref name="Index"/> out, keeping it (with its items) for the undo.</summary>
public sealed class RemovePiece(int index) : IEditCommand
{
    private DraftPiece? removed;
    public int Index => index;
    public string Title => "remove " + (removed?.Name ?? "piece");

    public void Do(LevelDraft level)
    {
        removed = level.Pieces[index];
        level.Pieces.RemoveAt(index);
    }

    public void Undo(LevelDraft level) => level.Pieces.Insert(index, removed!);
}

/// <summary>Moves the piece at <paramref name="From"/> so that it stands at <paramref name="To"/>.</summary>
public sealed record MovePiece(int From, int To) : IEditCommand
{
    public string Title => "move piece";
    public void Do(LevelDraft level) => Move(level, From, To);
    public void Undo(LevelDraft level) => Move(level, To, From);

    private static void Move(LevelDraft level, int from, int to)
    {
        var p = level.Pieces[from];
        level.Pieces.RemoveAt(from);
        level.Pieces.Insert(to, p);
    }
}

/// <summary>Chooses the row's environment and floor material.</summary>
public sealed class SetEnvironment(int environment, string floor) : IEditCommand
{
    private int oldEnvironment;
    private string oldFloor = "";
    public string Title => "environment " + environment;

    public void Do(LevelDraft level)
    {
        (oldEnvironment, oldFloor) = (level.Environment, level.Floor);
        (level.Environment, level.Floor) = (environment, floor);
    }

    public void Undo(LevelDraft level) => (level.Environment, level.Floor) = (oldEnvironment, oldFloor);
}

/// <summary>Places an item on piece <paramref name="Piece"/>, last among its items.</summary>
public sealed record PlaceItem(int Piece, DraftItem Item) : IEditCommand
{
    public string Title => "place " + Item.Template.Replace("items/", "", StringComparison.Ordinal);
    public void Do(LevelDraft level) => level.Pieces[Piece].Items.Add(Item);
    public void Undo(LevelDraft level) => level.Pieces[Piece].Items.RemoveAt(level.Pieces[Piece].Items.Count - 1);
}

/// <summary>Deletes item <paramref name="index"/> of a piece, keeping it for the undo.</summary>
public sealed class DeleteItem(int piece, int index) : IEditCommand
{
    private DraftItem? removed;
    public string Title => "delete " + (removed?.Name ?? "item");

    public void Do(LevelDraft level)
    {
        removed = level.Pieces[piece].Items[index];
        level.Pieces[piece].Items.RemoveAt(index);
    }

    public void Undo(LevelDraft level) => level.Pieces[piece].Items.Insert(index, removed!);
}

/// <summary>Moves item <paramref name="index"/> of piece <paramref name="piece"/> onto piece <paramref name="toPiece"/> at (x, z) of that piece's frame.</summary>
public sealed class MoveItem(int piece, int index, int toPiece, double x, double z) : IEditCommand
{
    private double oldX, oldZ;
    private string oldName = "";
    public string Title => "move item";

    public void Do(LevelDraft level)
    {
        var item = level.Pieces[piece].Items[index];
        (oldX, oldZ, oldName) = (item.X, item.Z, item.Name);
        (item.X, item.Z) = (x, z);
        if (toPiece != piece)
        {
            level.Pieces[piece].Items.RemoveAt(index);
            var to = level.Pieces[toPiece];
            // The name is the item's place in its group's overrides and logs; it stays unique there.
            if (to.Items.Any(i => i.Name == item.Name)) item.Name = to.FreeName(item.Name);
            to.Items.Add(item);
        }
    }

    public void Undo(LevelDraft level)
    {
        DraftItem item;
        if (toPiece != piece)
        {
            var to = level.Pieces[toPiece].Items;
            item = to[^1];
            to.RemoveAt(to.Count - 1);
            level.Pieces[piece].Items.Insert(index, item);
        }
        else item = level.Pieces[piece].Items[index];
        (item.X, item.Z, item.Name) = (oldX, oldZ, oldName);
    }
}

/// <summary>Turns item <paramref name="index"/> by a quarter (or <paramref name="quarters"/> of them) about the up axis.</summary>
public sealed record RotateItem(int Piece, int Index, int Quarters = 1) : IEditCommand
{
    public string Title => "rotate item";
    public void Do(LevelDraft level) => Turn(level, Quarters);
    public void Undo(LevelDraft level) => Turn(level, -Quarters);

    private void Turn(LevelDraft level, int quarters)
    {
        var item = level.Pieces[Piece].Items[Index];
        item.Yaw = ((item.Yaw + quarters * 90) % 360 + 360) % 360;
    }
}

/// <summary>Places a copy of item <paramref name="Index"/> beside it, <paramref name="Dz"/> further along.</summary>
public sealed record DuplicateItem(int Piece, int Index, double Dz) : IEditCommand
{
    public string Title => "duplicate item";

    public void Do(LevelDraft level)
    {
        var p = level.Pieces[Piece];
        var copy = p.Items[Index].Copy();
        copy.Name = p.FreeName(StemOf(copy.Name));
        copy.Z += Dz;
        p.Items.Add(copy);
    }

    public void Undo(LevelDraft level) => level.Pieces[Piece].Items.RemoveAt(level.Pieces[Piece].Items.Count - 1);

    private static string StemOf(string name)
    {
        var cut = name.LastIndexOf('_');
        return cut > 0 && int.TryParse(name.AsSpan(cut + 1), out _) ? name[..cut] : name;
    }
}

/// <summary>
/// Makes item <paramref name="index"/> from another template and/or with other node keys: a door's
/// value is the template it is made from (GreenDoor_30), a door pair's label the variants its
/// ChooseDoor shows.
/// </summary>
public sealed class ChangeItem(int piece, int index, string template, JsonObject extra, string title) : IEditCommand
{
    private string oldTemplate = "";
    private JsonObject oldExtra = [];
    public string Title => title;

    public void Do(LevelDraft level)
    {
        var item = level.Pieces[piece].Items[index];
        (oldTemplate, oldExtra) = (item.Template, item.Extra);
        (item.Template, item.Extra) = (template, (JsonObject)extra.DeepClone());
    }

    public void Undo(LevelDraft level)
    {
        var item = level.Pieces[piece].Items[index];
        (item.Template, item.Extra) = (oldTemplate, oldExtra);
    }
}

using Editor.Documents;
using Game.Data;

namespace Editor.Editing;

/// <summary>
/// One level being edited: its file as a JSON tree, what is selected, the undo history, and the
/// problems the content rules find in it, checked again after every edit. The window's editor and
/// the tests drive the same commands (LevelEditor.Commands.cs); a level with problems is not saved.
/// </summary>
public sealed partial class LevelEditor
{
    public EditorContent Content { get; }
    public LevelDocument Document { get; private set; }
    /// <summary>The level's file name inside content/levels ("level3.json").</summary>
    public string FileName { get; }
    /// <summary>True until a level the catalogue does not list yet is saved (it then joins the catalogue).</summary>
    public bool IsNew { get; private set; }
    /// <summary>Why the file on disk could not be opened (the editor then holds a new level and won't write over the file).</summary>
    public string? LoadFailure { get; }
    /// <summary>The file on disk is not laid out as the shipped files are (other spacing, comments): saving writes it in their layout.</summary>
    public bool RewritesLayout { get; private init; }

    public ItemRef Selection { get; set; } = ItemRef.Level;
    private int _floor;
    /// <summary>The floor shown and edited; always one of the level's floors (0 when it has none).</summary>
    public int SelectedFloor
    {
        get => Math.Clamp(_floor, 0, Math.Max(0, Document.FloorCount - 1));
        set => _floor = value;
    }

    public IReadOnlyList<ContentProblem> Problems { get; private set; } = [];
    /// <summary>The text last read from or written to disk (what "unsaved changes" is measured against).</summary>
    public string SavedText { get; private set; }
    public bool HasChanges => Document.Text != SavedText;
    /// <summary>The level file as problems name it ("content/levels/...").</summary>
    public string ShownName { get; }
    /// <summary>The problems found in the level itself (not in the catalogue).</summary>
    public IEnumerable<ContentProblem> ShownProblems => Problems.Where(p => p.File == ShownName);

    private readonly List<string> _undo = new(), _redo = new();
    private string? _gestureStart;

    public int UndoCount => _undo.Count;
    public int RedoCount => _redo.Count;

    private LevelEditor(EditorContent content, LevelDocument document, string fileName, bool isNew, string? loadFailure)
    {
        Content = content;
        Document = document;
        FileName = fileName;
        ShownName = "content/levels/" + fileName;
        IsNew = isNew;
        LoadFailure = loadFailure;
        SavedText = loadFailure == null && !isNew ? document.Text : "";
        Check();
    }

    /// <summary>
    /// Opens a level by its catalogue name ("Level_3") or file name ("level3.json"); a name the
    /// catalogue doesn't know starts a new level of that name from the template, and no name starts
    /// the next numbered level. A file that can't be read opens as the template with its problem kept.
    /// </summary>
    public static LevelEditor Open(EditorContent content, string? level)
    {
        var entries = content.Entries().ToList();
        var entry = entries.FirstOrDefault(e => level != null && (string.Equals(e.Name, level, StringComparison.OrdinalIgnoreCase) || e.File == level));
        if (entry.File == null)
        {
            int number = entries.Count == 0 ? 1 : entries.Max(e => e.Number) + 1;
            string name = level == null || level.EndsWith(".json", StringComparison.Ordinal) ? $"Level_{number}" : level;
            string file = level != null && level.EndsWith(".json", StringComparison.Ordinal) ? level
                : FreeFileName(content, level == null ? $"level{number}" : name);
            if (File.Exists(Path.Combine(content.LevelsFolder, file))) return Read(content, file, isNew: true);
            return new LevelEditor(content, LevelDocument.Parse(Template.Level(name)), file, isNew: true, loadFailure: null);
        }
        return Read(content, entry.File, isNew: false);
    }

    private static LevelEditor Read(EditorContent content, string file, bool isNew)
    {
        string path = Path.Combine(content.LevelsFolder, file);
        string? text = Engine.PlainFile.TryReadText(path, ContentNode.MaxFileBytes, out string why);
        string failure;
        if (text != null)
        {
            try { return new LevelEditor(content, LevelDocument.Parse(text), file, isNew, null) { RewritesLayout = LevelDocument.Parse(text).Text != text }; }
            catch (JsonSyntaxException e) { failure = e.Message; }
        }
        else failure = $"expected a plain UTF-8 text file of at most {ContentNode.MaxFileBytes / 1024} KB; can't be read ({why})";
        return new LevelEditor(content, LevelDocument.Parse(Template.Level(Path.GetFileNameWithoutExtension(file))), file, isNew, failure);
    }

    private static string FreeFileName(EditorContent content, string name)
    {
        var stem = new string(name.ToLowerInvariant().Where(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-').ToArray());
        if (stem.Length == 0) stem = "level";
        string file = stem + ".json";
        for (int n = 2; File.Exists(Path.Combine(content.LevelsFolder, file)) || content.Entries().Any(e => e.File == file); n++) file = $"{stem}_{n}.json";
        return file;
    }

    // ---- History ----

    /// <summary>Applies one edit: the state before it goes on the undo list (when it changed anything) and the level is checked again.</summary>
    public void Edit(Action change)
    {
        string before = Document.Text;
        change();
        Commit(before);
    }

    /// <summary>Starts an edit made over several frames (a drag); <see cref="EndGesture"/> makes it one step of the history.</summary>
    public void BeginGesture() => _gestureStart ??= Document.Text;

    /// <summary>A change inside a gesture: shown and checked at once, entered in the history when the gesture ends.</summary>
    public void InGesture(Action change)
    {
        BeginGesture();
        change();
        Check();
    }

    public void EndGesture()
    {
        if (_gestureStart == null) return;
        string before = _gestureStart;
        _gestureStart = null;
        Commit(before);
    }

    private void Commit(string before)
    {
        if (Document.Text != before)
        {
            _undo.Add(before);
            _redo.Clear();
        }
        KeepSelectionValid();
        Check();
    }

    public bool Undo() => Step(_undo, _redo);
    public bool Redo() => Step(_redo, _undo);

    private bool Step(List<string> from, List<string> to)
    {
        EndGesture();
        if (from.Count == 0) return false;
        to.Add(Document.Text);
        Document.Restore(from[^1]);
        from.RemoveAt(from.Count - 1);
        KeepSelectionValid();
        Check();
        return true;
    }

    private void KeepSelectionValid()
    {
        if (Selection.Kind != ItemKind.Level && Document.Find(Selection) == null) Selection = ItemRef.Level;
        _floor = SelectedFloor;
    }

    // ---- Checking ----

    /// <summary>Checks the level as it stands with the content rules; the result is <see cref="Problems"/>.</summary>
    public void Check()
    {
        Problems = CheckText(Document.Text);
        Version++;
    }

    /// <summary>Grows with every change of the level (and every check), so a view knows when to show it again.</summary>
    public int Version { get; private set; }

    /// <summary>What the content rules find in a level text with this editor's weapons and catalogue.</summary>
    public List<ContentProblem> CheckText(string text)
    {
        var problems = new ContentProblems();
        if (LoadFailure != null) problems.Add(ShownName, "", LoadFailure + " (mend the file by hand, or open another level)");
        foreach (var p in Content.Problems) problems.Add(p);
        var node = ContentNode.Parse(ShownName, text, problems);
        if (node.IsReadable)
        {
            try { ContentFiles.ReadLevel(node, new HashSet<string>(Content.EnemyWeaponIds, StringComparer.Ordinal)); }
            catch (ContentException e) { problems.Add(e); }
        }
        if (IsNew && Content.Catalogue != null)
        {
            var catalogue = CatalogueWithThisLevel();
            var cat = ContentNode.Parse(EditorContent.CatalogueShownName, catalogue.Root.Write(), problems);
            try { ContentFiles.ReadCatalogue(cat); }
            catch (ContentException e) { problems.Add(e); }
        }
        return problems.All.ToList();
    }

    /// <summary>The problems of one piece of the level (those whose place lies inside it, and not inside a piece within it).</summary>
    public IEnumerable<ContentProblem> ProblemsOf(ItemRef item) =>
        ShownProblems.Where(p => JsonPath.ItemOf(p.Place) == item);

    // ---- Saving ----

    /// <summary>
    /// Writes the level (and, for a new level, the catalogue with its entry) when it has no
    /// problems. The file replaced is kept beside it as NAME.bak; each file is written to a
    /// temporary file first and moved over the old one, so a failed write leaves the old file.
    /// </summary>
    public bool Save(out string message)
    {
        EndGesture();
        Check();
        if (Problems.Count > 0)
        {
            message = $"not saved: {Problems.Count} problem{(Problems.Count == 1 ? "" : "s")}, first {Problems[0].Message}";
            return false;
        }
        try
        {
            Directory.CreateDirectory(Content.LevelsFolder);
            string text = Document.Text;
            WriteKeepingBackup(Path.Combine(Content.LevelsFolder, FileName), text);
            if (IsNew && Content.Catalogue != null)
            {
                var catalogue = CatalogueWithThisLevel();
                WriteKeepingBackup(Content.CataloguePath, catalogue.Root.Write() + (Content.CatalogueEndsWithNewline ? "\n" : ""));
                Content.Catalogue.Members.Clear();
                Content.Catalogue.Members.AddRange(catalogue.Root.Members);
                IsNew = false;
            }
            SavedText = text;
            message = $"saved {ShownName}";
            Check();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            message = $"not saved: {e.Message}";
            return false;
        }
    }

    /// <summary>
    /// When the editor closes with edits not saved (the window shut, the program ended), they are
    /// kept beside the level as NAME.unsaved rather than lost, problems and all; the level's own
    /// file is never touched. Gives the path written, or null when there was nothing to keep or
    /// it could not be written (then <paramref name="why"/> says why).
    /// </summary>
    /// <summary>The copy <see cref="KeepUnsaved"/> left beside this level when the editor last closed, or null.</summary>
    public string? UnsavedCopy => File.Exists(UnsavedPath) ? UnsavedPath : null;

    private string UnsavedPath => Path.Combine(Content.LevelsFolder, FileName + ".unsaved");

    public string? KeepUnsaved(out string? why)
    {
        why = null;
        if (!HasChanges || (IsNew && Document.Text.Length == 0)) return null;
        string path = UnsavedPath;
        try
        {
            Directory.CreateDirectory(Content.LevelsFolder);
            File.WriteAllText(path, Document.Text, new System.Text.UTF8Encoding(false));
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = e.Message;
            return null;
        }
    }

    private static void WriteKeepingBackup(string path, string text)
    {
        string temp = path + ".tmp";
        File.WriteAllText(temp, text, new System.Text.UTF8Encoding(false));
        if (File.Exists(path)) File.Copy(path, path + ".bak", overwrite: true);
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>
    /// The catalogue with this (new) level as its last entry: numbered one past the highest, the
    /// reward of the level before it, leading back to level 1; the entry that led back before now leads to it.
    /// </summary>
    internal (JsonObject Root, int Number) CatalogueWithThisLevel()
    {
        var root = (JsonObject)Content.Catalogue!.Clone();
        if (root["levels"] is not JsonArray levels) return (root, 0);
        var entries = levels.Items.OfType<JsonObject>().ToList();
        int number = entries.Count == 0 ? 1 : (int)entries.Max(e => e.Number("number")) + 1;
        var last = entries.LastOrDefault();
        if (last != null) last.Set("next", JsonScalar.Of(number));
        levels.Items.Add(new JsonObject()
            .Set("name", JsonScalar.Of(Document.Name))
            .Set("file", JsonScalar.Of(FileName))
            .Set("number", JsonScalar.Of(number))
            .Set("reward", last?["reward"] ?? JsonScalar.Of(100))
            .Set("next", JsonScalar.Of(1)));
        return (root, number);
    }
}

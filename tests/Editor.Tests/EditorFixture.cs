using Editor.Documents;
using Editor.Editing;
using Engine;
using Game.Data;

namespace Editor.Tests;

/// <summary>A copy of the shipped content folder in a temporary folder, so saving never touches content/.</summary>
internal sealed class ContentCopy : IDisposable
{
    public static readonly string Shipped = ContentFiles.FindContentFolder();
    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "tower-breach-editor-tests", Guid.NewGuid().ToString("N"));

    public ContentCopy()
    {
        foreach (var file in Directory.GetFiles(Shipped, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(Folder, Path.GetRelativePath(Shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
    }

    public EditorContent Read() => EditorContent.Read(Folder);
    public LevelEditor Open(string? level) => LevelEditor.Open(Read(), level);
    public string LevelPath(string file) => Path.Combine(Folder, "levels", file);

    public void Dispose()
    {
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>A fresh engine with a temporary data folder (the save a play-test writes) and a copy of the content.</summary>
internal sealed class HeadlessEditor : IDisposable
{
    public ContentCopy Content { get; } = new();
    private readonly string _data = Path.Combine(Path.GetTempPath(), "tower-breach-editor-tests", Guid.NewGuid().ToString("N"));

    public HeadlessEditor()
    {
        Log.ToConsole = false;
        Runtime.Reset();
        Directory.CreateDirectory(_data);
        DataFolder.Override(_data);
    }

    public void Dispose()
    {
        Runtime.Reset();
        DataFolder.Override(null);
        Content.Dispose();
        try { Directory.Delete(_data, recursive: true); }
        catch (IOException) { }
    }
}

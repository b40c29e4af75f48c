using Editor.Documents;
using Editor.Editing;
using Game.Content.Data;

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

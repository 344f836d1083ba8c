namespace Qv.SpriteGen.Drawing;

/// <summary>Finds the repository (the folder holding Qv.slnx) from the output folder or the working folder.</summary>
internal static class RepositoryRoot
{
    public static string Find(string output)
    {
        foreach (var start in new[] { Path.GetFullPath(output), Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Qv.slnx")))
                {
                    return dir.FullName;
                }
            }
        }
        return Directory.GetCurrentDirectory();
    }
}

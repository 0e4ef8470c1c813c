using Nimbus.Content.Build;

namespace Nimbus.Content;

public static class Program
{
    private const string Usage =
        "usage: Nimbus.Content <game folder> <output folder> [--platform Android|iOS|Windows]... [--cdn-dir NAME]\n" +
        "builds <output>/package (the application's packaged content) and <output>/cdn/assets/<platform>/<cdn dir>/StreamingAssets\n" +
        "for each platform given (default: all three) and the CDN folder (default: Develop)\n" +
        "       Nimbus.Content --scene <source.scene.json> <bundle file>\n" +
        "builds one scene on its own into a plain scene bundle, for scenes that ship inside the application";

    public static int Main(string[] args)
    {
        var positional = new List<string>();
        var platforms = new List<string>();
        string cdnDir = BuildOptions.DefaultCdnDir;
        bool scene = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--platform" when i + 1 < args.Length: platforms.Add(args[++i]); break;
                case "--cdn-dir" when i + 1 < args.Length: cdnDir = args[++i]; break;
                case "--scene": scene = true; break;
                case "--help" or "-h":
                    Console.WriteLine(Usage);
                    return 0;
                default:
                    if (args[i].StartsWith("--", StringComparison.Ordinal))
                    {
                        Console.Error.WriteLine("unknown option " + args[i] + "\n" + Usage);
                        return 2;
                    }
                    positional.Add(args[i]);
                    break;
            }
        }
        if (positional.Count != 2)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        try
        {
            if (scene)
            {
                SceneBundle.Write(positional[0], positional[1]);
                return 0;
            }
            var report = ContentBuilder.Build(new BuildOptions(positional[0], positional[1], platforms.Count > 0 ? platforms : BuildOptions.AllPlatforms, cdnDir));
            Console.WriteLine($"content: {report.fileCount} files, {report.packageWritten.Count} written, {report.removed.Count} removed");
            foreach (var f in report.packageWritten) Console.WriteLine("  " + f);
            foreach (var note in report.notes) Console.WriteLine("  note: " + note);
            return 0;
        }
        catch (Exception e) when (e is ContentError or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("content build failed: " + e.Message);
            return 1;
        }
    }
}

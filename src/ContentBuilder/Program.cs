/*
 * Runs each drawer into one bundle, writes it to the output folder and, if asked, makes previews
 * from the written result. The exit code is 0 on success, 1 on a reported failure and 2 on wrong
 * arguments.
 */
using System.Diagnostics;
using ContentBuilder;

// Usage: ContentBuilder OUTPUT_FOLDER [--preview FOLDER]
// Draws the face-paint bundle and writes "facepaintbundle" and its manifest "Android" into the output folder.
if (args.Length is not (1 or 3) || (args.Length == 3 && args[1] != "--preview"))
{
    Console.Error.WriteLine("usage: ContentBuilder OUTPUT_FOLDER [--preview FOLDER]");
    return 2;
}
try
{
    var clock = Stopwatch.StartNew();
    var sources = ContentSources.Find();
    var bundle = new BundleContent("facepaintbundle");
    foreach (var drawer in ContentDrawers.All)
    {
        var started = clock.ElapsedMilliseconds;
        drawer.Draw(bundle, sources);
        Console.WriteLine($"ContentBuilder: {drawer.GetType().Name} in {clock.ElapsedMilliseconds - started} ms");
    }
    Directory.CreateDirectory(args[0]);
    var (hash, length) = bundle.WriteFolder(args[0]);
    if (args.Length == 3)
    {
        Directory.CreateDirectory(args[2]);
        // Must follow WriteFolder, because the previews are read from the bundle on disk.
        Previews.Write(args[0], args[2]);
    }
    Console.WriteLine($"ContentBuilder: {bundle.BundleName} {hash}, {bundle.Count} assets, {length} bytes, in {clock.ElapsedMilliseconds} ms");
    return 0;
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
{
    // Only the exception kinds in the filter end here as a short message; others pass through
    // unhandled.
    Console.Error.WriteLine($"ContentBuilder: error: {e.Message}");
    return 1;
}

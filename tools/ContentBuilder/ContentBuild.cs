/*
 * Runs the content build from command line to finished output folder. The public Run checks the
 * arguments and takes the build lock; the private one compares hashes with the stamp of the last
 * build and returns early when nothing changed. Otherwise it reads and checks the sources into
 * plans, and only then writes sprite, template, configuration and font bundles, icons, and finally
 * the manifest. The new BuildStamp is filled along the way and saved last, after outputs that are
 * no longer made have been deleted. Any problem leads to Fail, which deletes the stamp so that the
 * next run cannot take the outputs for current.
 */
using System.Diagnostics;
using Plinkaboo.Engine;

namespace Plinkaboo.ContentBuilder;

/// <summary>
/// One run of the content build: check everything, then draw, pack and write every bundle and the
/// manifest. Nothing is written when any file has a problem; a sprite folder whose inputs and
/// drawing code are unchanged since the last good build keeps its bundle.
/// </summary>
public static class ContentBuild
{
    public const int Success = 0;
    public const int ContentProblems = 1;
    public const int UsageError = 2;

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        var options = BuildOptions.Parse(args, out var error);
        if (options == null)
        {
            errors.WriteLine($"content: {error}");
            errors.WriteLine(BuildOptions.Usage);
            return UsageError;
        }
        // Checked before the lock is taken, so a mistyped path leaves the output folder alone.
        if (!Directory.Exists(options.ContentDir))
        {
            errors.WriteLine($"content: no content folder {options.ContentDir}");
            return UsageError;
        }
        // Held until the inner Run returns. The stamp is read inside it too, because the decision
        // what to keep is only good while no other build changes the outputs.
        using var buildLock = BuildLock.Acquire(options.OutDir, output, TimeSpan.FromMinutes(10));
        return Run(options, output, errors);
    }

    static int Run(BuildOptions options, TextWriter output, TextWriter errors)
    {
        var clock = Stopwatch.StartNew();
        // Hashed before the sources are read: a file edited during the build leaves its old hash
        // in the stamp, so the next run sees a difference and builds again.
        var fileHashes = BuildStamp.HashFiles(options.ContentDir);
        string builder = BuildStamp.BuilderIdentity();
        string inputs = BuildStamp.Combine("", fileHashes);
        var previous = BuildStamp.ReadFrom(options.OutDir);
        // A preview needs freshly drawn pictures, so asking for one rules out this shortcut just
        // as forcing does.
        if (!options.Force && options.PreviewDir == null && previous != null && previous.IsCurrent(builder, inputs, options.OutDir))
        {
            output.WriteLine("content: up to date");
            return Success;
        }

        // A first build draws every picture and takes some seconds: say so before the wait.
        output.WriteLine(previous == null
            ? $"content: first build, drawing every picture of {options.ContentDir} into {options.OutDir}"
            : "content: sources changed, rebuilding what they touch");
        var problems = new Problems();
        var layout = new ContentLayout(options.ContentDir);
        var spriteFolders = new List<SpriteFolder>();
        // A folder with a problem of its own is listed without names, so that the templates
        // using it are not reported as well.
        var spritesByBundle = new Dictionary<string, IReadOnlySet<string>?>(StringComparer.Ordinal);
        foreach (var path in layout.SpriteFolders())
        {
            var folder = SpriteFolder.Read(path, layout.Display(path), problems);
            if (folder != null) spriteFolders.Add(folder);
            // The entry is made even when the folder failed. RigSources reports a bundle with no
            // entry as not made by this build, but stays silent about one whose entry is null.
            spritesByBundle[BundleNames.Sprite(Path.GetFileName(path))] = folder?.ReferableNames;
        }
        // Must come before the templates are read, since they are checked against the component
        // classes registered here.
        GameAssembly.RegisterTemplateComponents();
        // Rigs need the sprite names gathered above, and the templates below need the rigs, which
        // fixes the order of these steps.
        var rigs = RigSources.Read(layout, spritesByBundle, problems);
        var templates = layout.Templates()
            .Select(t => TemplateBundles.Read(t, layout.Display(t), BundleNames.Template(Path.GetRelativePath(layout.TemplatesDir, t)), spritesByBundle, rigs, problems))
            .ToList();
        var configs = ConfigBundles.Read(layout, problems);
        var icons = AppIcons.Read(layout, problems);
        CheckBundleNamesUnique(layout, spriteFolders, templates, configs, problems);
        // No output has been written up to this point, so a problem found while reading leaves the
        // existing bundles as they were.
        if (problems.Count > 0) return Fail(problems, options.OutDir, errors);

        var stamp = new BuildStamp { Builder = builder, Inputs = inputs };
        // Sorted by name, so the manifest's order does not depend on the order in which bundles
        // are built.
        var manifest = new SortedDictionary<string, IReadOnlyList<string>>(StringComparer.Ordinal);
        int written = 0, spriteCount = 0, atlasCount = 0;
        string drawing = BuildStamp.DrawingIdentity();
        foreach (var folder in spriteFolders)
        {
            // The trailing slash keeps sibling folders apart: "sprites/ui/" does not match
            // "sprites/ui2/a.svg".
            string key = BuildStamp.Combine(drawing, fileHashes.Where(f => f.Key.StartsWith(layout.Relative(folder.Directory) + "/", StringComparison.Ordinal)));
            // Key, manifest entry and output are recorded before the choice to keep or draw. Were
            // a kept bundle left out, RemoveStale would delete it.
            stamp.SpriteBundleKeys[folder.BundleName] = key;
            manifest[folder.BundleName] = Array.Empty<string>();
            stamp.Outputs.Add(folder.BundleName);
            var existing = BundleNames.OutputPath(options.OutDir, folder.BundleName);
            // The file is parsed only once the key matches. A missing or damaged bundle yields
            // null and is drawn again, whatever the stamp says.
            if (options.PreviewDir == null && !options.Force && previous?.SpriteBundleKeys.GetValueOrDefault(folder.BundleName) == key
                && ReadKept(existing) is { } kept)
            {
                // Kept bundles still count towards the sprite and atlas totals of the closing
                // message, but not towards the bundles written.
                spriteCount += kept.Entries.Count(e => e.Kind == AssetKind.Sprite);
                atlasCount += kept.Entries.Count(e => e.Kind == AssetKind.Texture);
                continue;
            }
            var built = SpriteBundles.Build(folder, problems);
            // The loop carries on after a failed folder, so that drawing problems in the others
            // are reported too.
            if (built == null) continue;
            Write(options.OutDir, built.Writer);
            if (options.PreviewDir != null) PreviewWriter.Write(options.PreviewDir, built);
            written++;
            spriteCount += built.Sprites.Count;
            atlasCount += built.Atlases.Count;
        }
        // Drawing can add problems of its own. Bundles of other folders may already be on disk by
        // now, but this run's manifest is not, and Fail drops the stamp.
        if (problems.Count > 0) return Fail(problems, options.OutDir, errors);

        // A template that could not be read added a problem, so past that check every one is here.
        foreach (var t in templates.Select(t => t!))
        {
            var bundle = new BundleWriter(t.BundleName).Add(t.AssetName, AssetKind.Template, t.Payload);
            // A rig is copied into the bundle of each template that uses it, so it needs no
            // dependency entry for itself.
            foreach (var rig in t.Rigs) bundle.Add(rig.Name, AssetKind.Rig, rig.Payload);
            Write(options.OutDir, bundle);
            manifest[t.BundleName] = t.Dependencies;
            stamp.Outputs.Add(t.BundleName);
            written++;
        }
        foreach (var config in configs)
        {
            Write(options.OutDir, ConfigBundles.Writer(config));
            manifest[config.BundleName] = Array.Empty<string>();
            stamp.Outputs.Add(config.BundleName);
            written++;
        }
        // Build is an iterator, so each font is read only when the loop asks for it, after the
        // bundles above have been written.
        foreach (var font in FontBundles.Build(layout.FontsDir))
        {
            Write(options.OutDir, font);
            manifest[font.BundleName] = Array.Empty<string>();
            stamp.Outputs.Add(font.BundleName);
            written++;
        }
        // Icons are plain files, not bundles: they stay out of the manifest and the bundle count,
        // but are listed as outputs so that RemoveStale can delete them later.
        foreach (var icon in icons)
        {
            OutputFiles.WriteAtomically(Path.Combine(options.OutDir, icon.PngPath), AppIcons.RenderPng(icon));
            OutputFiles.WriteAtomically(Path.Combine(options.OutDir, icon.SvgPath), File.ReadAllBytes(icon.SourcePath));
            stamp.Outputs.Add(icon.PngPath);
            stamp.Outputs.Add(icon.SvgPath);
        }
        // Written after the bundles it names, so a new manifest never points to a bundle still to
        // be written.
        Write(options.OutDir, new BundleWriter(BundleNames.Manifest).AddManifest(BundleNames.ManifestAsset, manifest));
        stamp.Outputs.Add(BundleNames.Manifest);
        written++;

        // Deletion comes before the new stamp replaces the old one, which is the only list of what
        // the last build made. The stamp goes last, so a run that breaks off earlier does not
        // record its inputs as built.
        RemoveStale(previous, stamp, options.OutDir);
        stamp.WriteTo(options.OutDir);
        // The manifest does not list itself, hence the one added to its count.
        output.WriteLine($"content: {Count(written, "bundle")} written ({manifest.Count + 1} in all), {Count(spriteCount, "sprite")} in {Count(atlasCount, "atlas")}, {Count(icons.Count, "icon")}, {clock.Elapsed.TotalSeconds:0.00} s");
        return Success;
    }

    /// <summary>A bundle of the last build that may be kept: none when it is missing or damaged.</summary>
    static BundleContents? ReadKept(string path)
    {
        try
        {
            return File.Exists(path) ? BundleReader.Parse(File.ReadAllBytes(path)) : null;
        }
        catch (BundleFormatException)
        {
            return null;
        }
    }

    /// <summary>
    /// Gives "1 atlas", "3 atlases" and "0 bundles".
    /// </summary>
    static string Count(int n, string noun) => n == 1 ? $"1 {noun}" : $"{n} {noun}{(noun.EndsWith('s') ? "es" : "s")}";

    /// <summary>
    /// Names are compared in lower case, and the first source to claim one keeps it; each later one
    /// is reported against that first. Templates that could not be read are null and skipped,
    /// having been reported already.
    /// </summary>
    static void CheckBundleNamesUnique(ContentLayout layout, List<SpriteFolder> sprites, List<TemplatePlan?> templates, List<ConfigBundles.ConfigPlan> configs, Problems problems)
    {
        var seen = new Dictionary<string, string>(StringComparer.Ordinal) { [BundleNames.Manifest.ToLowerInvariant()] = "the manifest" };
        foreach (var (name, source) in sprites.Select(s => (s.BundleName, s.DisplayPath))
                     .Concat(templates.OfType<TemplatePlan>().Select(t => (t.BundleName, $"{layout.DisplayRoot}/templates/{t.BundleName}.json")))
                     .Concat(configs.Select(c => (c.BundleName, $"{layout.DisplayRoot}/config/{c.BundleName[ConfigBundles.Prefix.Length..]}/"))))
        {
            if (seen.TryGetValue(name.ToLowerInvariant(), out var other)) problems.Add(source, $"makes bundle \"{name}\", as {other} does");
            else seen[name.ToLowerInvariant()] = source;
        }
    }

    static void Write(string outDir, BundleWriter writer) =>
        OutputFiles.WriteAtomically(BundleNames.OutputPath(outDir, writer.BundleName), writer.ToArray());

    /// <summary>Bundles of the last build that this one no longer makes: a removed folder must not ship on.</summary>
    static void RemoveStale(BuildStamp? previous, BuildStamp current, string outDir)
    {
        if (previous == null) return;
        // With a and b made last time and a and c now, only b is deleted. Files that the last
        // stamp does not list are left alone.
        foreach (var old in previous.Outputs.Except(current.Outputs, StringComparer.Ordinal))
        {
            var path = BundleNames.OutputPath(outDir, old);
            if (File.Exists(path)) File.Delete(path);
        }
    }

    static int Fail(Problems problems, string outDir, TextWriter errors)
    {
        foreach (var line in problems.Lines) errors.WriteLine(line);
        errors.WriteLine($"content: {Count(problems.Count, "problem")}, build stopped");
        // The outputs on disk no longer match the content: the next run must build.
        BuildStamp.Delete(outDir);
        return ContentProblems;
    }
}

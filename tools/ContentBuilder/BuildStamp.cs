using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Plinkaboo.ContentBuilder;

/// <summary>
/// The record of the last good build, kept in the output folder: which builder made it, a hash of
/// all input files, a key per sprite bundle (so an unchanged folder is not drawn again) and the
/// files written. A build whose builder and inputs match and whose outputs are all still there
/// has nothing to do.
/// </summary>
public sealed class BuildStamp
{
    public const string FileName = ".content-stamp";

    public required string Builder { get; set; }
    public required string Inputs { get; set; }
    public Dictionary<string, string> SpriteBundleKeys { get; set; } = new();
    public List<string> Outputs { get; set; } = new();

    /// <summary>
    /// The identity of the code that decides how pictures are drawn and bundles written: the
    /// builder's version and module ids (with deterministic compilation a module id changes
    /// exactly when the code does).
    /// </summary>
    public static string DrawingIdentity() => Identity(typeof(BuildStamp).Assembly, typeof(Plinkaboo.Engine.BundleWriter).Assembly);

    /// <summary>The drawing identity and the game's code, which decides how templates read and how configuration is written.</summary>
    public static string BuilderIdentity() => DrawingIdentity() + ";" + Identity(GameAssembly.Load());

    static string Identity(params Assembly[] assemblies)
    {
        var sb = new StringBuilder(typeof(BuildStamp).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "?");
        foreach (var asm in assemblies)
            sb.Append(';').Append(asm.GetName().Name).Append(' ').Append(asm.ManifestModule.ModuleVersionId);
        return sb.ToString();
    }

    /// <summary>SHA-256 of every file below the content folder, by relative path ('/' separated).</summary>
    public static SortedDictionary<string, string> HashFiles(string contentDir)
    {
        var result = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var path in Directory.GetFiles(contentDir, "*", SearchOption.AllDirectories))
            result[Path.GetRelativePath(contentDir, path).Replace('\\', '/')] = Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(path)));
        return result;
    }

    /// <summary>One hash over a set of files (paths and contents) and a salt.</summary>
    public static string Combine(string salt, IEnumerable<KeyValuePair<string, string>> files)
    {
        using var all = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        all.AppendData(Encoding.UTF8.GetBytes(salt + "\n"));
        foreach (var (path, hash) in files.OrderBy(f => f.Key, StringComparer.Ordinal))
            all.AppendData(Encoding.UTF8.GetBytes($"{path}\0{hash}\n"));
        return Convert.ToHexString(all.GetHashAndReset());
    }

    // A stamp missing a member or holding null for one is as damaged as one that does not parse.
    static readonly JsonSerializerOptions Strict = new() { RespectNullableAnnotations = true };

    /// <summary>The last good build's record; none when there is none or it is damaged.</summary>
    public static BuildStamp? ReadFrom(string outDir)
    {
        var path = Path.Combine(outDir, FileName);
        if (!File.Exists(path)) return null;
        try
        {
            return JsonSerializer.Deserialize<BuildStamp>(File.ReadAllBytes(path), Strict);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public bool IsCurrent(string builder, string inputs, string outDir) =>
        Builder == builder && Inputs == inputs && Outputs.All(o => File.Exists(Path.Combine(outDir, o)));

    public void WriteTo(string outDir) =>
        OutputFiles.WriteAtomically(Path.Combine(outDir, FileName), JsonSerializer.SerializeToUtf8Bytes(this, new JsonSerializerOptions { WriteIndented = true }));

    public static void Delete(string outDir) => File.Delete(Path.Combine(outDir, FileName));
}

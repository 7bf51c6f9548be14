using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Plinkaboo.Testing;

/// <summary>
/// For a lookup a test cannot go on without (a child by path, a component, an asset, a capture):
/// a missing result fails the test at the lookup and names it, where a null dereference further on
/// would say only that something somewhere was null.
/// </summary>
internal static class RequiredExtensions
{
    public static T Required<T>([NotNull] this T? value, [CallerArgumentExpression(nameof(value))] string lookup = "")
        where T : class
    {
        if (value is null) Assert.Fail($"found nothing: {lookup}");
        return value;
    }
}

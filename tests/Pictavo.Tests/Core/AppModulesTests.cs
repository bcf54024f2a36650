/*
 * Searches the application's assembly by reflection for types with a public static void
 * Register(Engine), App excepted, and fails if one is missing from AppModules.All or a type is
 * listed twice.
 */
using System.Reflection;
using Pictavo.Platform;

namespace Pictavo.Tests.Core;

/// <summary>The list of the application's areas against the registrations the code holds.</summary>
public sealed class AppModulesTests
{
    [Fact]
    public void Every_area_registration_in_the_application_is_in_the_list_once()
    {
        var listed = AppModules.All.Select(r => r.Method.DeclaringType!).ToList();
        var written = typeof(AppModules).Assembly.GetTypes()
            .Where(t => t != typeof(App) && t.GetMethod("Register", BindingFlags.Public | BindingFlags.Static, [typeof(Engine)]) is { ReturnType: var r } && r == typeof(void))
            .ToList();

        // Compares one way: a listed type the search did not find passes.
        Assert.Empty(written.Except(listed).Select(t => t.FullName));
        Assert.Equal(listed.Count, listed.Distinct().Count());
    }
}

using System.Reflection;
using Pictavo.Platform;

namespace Pictavo;

/// <summary>
/// Marks a static class with <c>public static void Register(Engine engine)</c> that registers
/// scenes and templates. Each area of the application registers its own, so adding a scene
/// touches only that area.
/// </summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class AppModuleAttribute(int order = 0) : Attribute
{
    public int Order { get; } = order;
}

public static class AppModules
{
    /// <summary>Runs every module's Register, lowest order first, then by name.</summary>
    public static void RegisterAll(Engine engine)
    {
        var modules = typeof(AppModules).Assembly.GetTypes()
            .Select(t => (type: t, attr: t.GetCustomAttribute<AppModuleAttribute>()))
            .Where(m => m.attr != null)
            .OrderBy(m => m.attr!.Order).ThenBy(m => m.type.FullName, StringComparer.Ordinal);
        foreach (var (type, _) in modules)
        {
            var register = type.GetMethod("Register", BindingFlags.Public | BindingFlags.Static, [typeof(Engine)])
                ?? throw new InvalidOperationException($"{type.Name} is marked as a module but has no Register(Engine)");
            register.Invoke(null, [engine]);
        }
    }
}

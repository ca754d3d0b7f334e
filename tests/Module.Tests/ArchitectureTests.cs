/*
 * Holds the compiled assemblies to the project's layering by reflection and NetArchTest, so a
 * forbidden dependency fails a test run. The three tests share the engine assembly and two lists:
 * one checks that the namespace list is complete, one walks the drawing layers in order, and one
 * checks that the libraries stay independent of the module.
 */
using System.Reflection;
using NetArchTest.Rules;

namespace Module.Tests;

/// <summary>The layering docs/architecture.md describes: the engine's drawing layers in order, and no library using the module.</summary>
public class ArchitectureTests
{
    private static readonly Assembly EngineAssembly = typeof(Game).Assembly;

    /// <summary>Every engine folder's namespace; a new folder joins this list and src/Engine/EngineNamespaces.props.</summary>
    private static readonly string[] EngineNamespaces =
    [
        "Engine.Animation", "Engine.Audio", "Engine.Content", "Engine.Core", "Engine.Diagnostics", "Engine.Logging",
        "Engine.Networking", "Engine.Physics", "Engine.Platforms", "Engine.Platforms.Window", "Engine.Recording",
        "Engine.Rendering", "Engine.Routines", "Engine.Scenes", "Engine.Storage", "Engine.Tweening", "Engine.Typography",
        "Engine.UI", "Engine.UserInput", "Engine.Video",
    ];

    /// <summary>The drawing layers, lowest first: each may use the ones before it, never one after it.</summary>
    private static readonly string[] DrawingLayers = ["Engine.Rendering", "Engine.Typography", "Engine.Tweening", "Engine.UI"];

    [Fact]
    public void Every_engine_type_lives_in_a_known_folder_namespace()
    {
        // Types without a namespace, or under System or Microsoft, are skipped. The rest must
        // match an entry exactly, so a type in Engine.UI.Widgets would be a stray although
        // Engine.UI is listed.
        var strays = EngineAssembly.GetTypes()
            .Where(t => t.Namespace is not null && !t.Namespace.StartsWith("System", StringComparison.Ordinal) && !t.Namespace.StartsWith("Microsoft", StringComparison.Ordinal))
            .Where(t => !EngineNamespaces.Contains(t.Namespace))
            .Select(t => t.FullName)
            .ToList();
        Assert.Empty(strays);
    }

    [Fact]
    public void The_engine_drawing_layers_never_use_a_layer_above_them()
    {
        var breaches = new List<string>();
        for (int layer = 0; layer < DrawingLayers.Length; layer++)
        {
            // For layer 0 the slice holds the three layers after it; for the last one, index 3, it
            // is empty and there is nothing to check.
            var above = DrawingLayers[(layer + 1)..];
            if (above.Length == 0) continue;
            var result = Types.InAssembly(EngineAssembly).That().ResideInNamespace(DrawingLayers[layer])
                .ShouldNot().HaveDependencyOnAny(above).GetResult();
            // Breaches are collected over all layers before the assert, so one run reports them
            // together.
            breaches.AddRange((result.FailingTypeNames ?? []).Select(t => $"{t} uses a layer above {DrawingLayers[layer]}"));
        }
        Assert.Empty(breaches);
    }

    [Fact]
    public void Engine_face_tracking_bundles_and_club_server_never_reference_the_module()
    {
        var module = typeof(global::ClubModule.ProgramSettings).Assembly.GetName().Name!;
        foreach (var library in new[] { EngineAssembly, typeof(global::FaceTracking.FaceTracker).Assembly, typeof(global::FaceTracking.FaceMesh).Assembly, typeof(ContentBundle).Assembly, typeof(global::ClubServer.ClubServices).Assembly })
        {
            // The assembly's reference table is checked first; the type search after it can name
            // the offending types.
            Assert.DoesNotContain(library.GetReferencedAssemblies(), a => a.Name == module);
            var result = Types.InAssembly(library).ShouldNot().HaveDependencyOnAny("ClubModule").GetResult();
            Assert.True(result.IsSuccessful, $"{library.GetName().Name} uses the module: {string.Join(", ", result.FailingTypeNames ?? [])}");
        }
    }
}

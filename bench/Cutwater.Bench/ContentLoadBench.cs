using System.Reflection;
using System.Runtime.Loader;

namespace Cutwater.Bench;

/// <summary>
/// Parsing and instantiating every level file, as the game does when a level starts: the JSON read into a
/// template, the template built into live objects (then destroyed). With <c>--before DIR</c> (the output folder of
/// an earlier build of the game, <c>src/Cutwater.Desktop/bin/Release/net10.0</c> of a checkout of another commit)
/// that build's engine is loaded beside this one and the two alternate sample by sample on the same files; both
/// are driven through the same reflective calls, so the harness costs the same on either side. Content that the
/// earlier build cannot read (keys it did not know yet) is given with <c>--levels-from</c>: that build's content.
/// </summary>
static class ContentLoadBench
{
    public static void Run(string content, string? beforeDir, int samples)
    {
        var levels = Directory.GetFiles(Path.Combine(content, "Prefab", "Level"), "Stage*.json")
            .OrderBy(f => int.Parse(Path.GetFileNameWithoutExtension(f)["Stage".Length..], System.Globalization.CultureInfo.InvariantCulture))
            .ToArray();
        var after = Side.Of(typeof(Cutwater.Engine.Host).Assembly, typeof(Cutwater.Game.GameTypes).Assembly, content);
        Side? before = null;
        if (beforeDir != null)
        {
            var alc = new BuildContext(Path.Combine(Path.GetFullPath(beforeDir), "cutwater.dll"));
            before = Side.Of(alc.LoadFromAssemblyName(new AssemblyName("Cutwater.Engine")), alc.LoadFromAssemblyName(new AssemblyName("Cutwater.Game")), content);
        }
        foreach (var file in levels)
        {
            var json = File.ReadAllText(file);
            var rel = "Prefab/Level/" + Path.GetFileName(file);
            var name = Path.GetFileNameWithoutExtension(file);
            var sides = new List<Harness.Side>();
            if (before != null) sides.Add(new Harness.Side("before", () => before.Load(json, rel)));
            sides.Add(new Harness.Side(before != null ? "after" : "this build", () => after.Load(json, rel)));
            Harness.Alternate("content", $"{name}: parse + instantiate ({json.Length / 1024} KB)", 20, samples, sides.ToArray());
        }
    }

    /// <summary>One build of the engine and game: a host over the content, and its parse, instantiate and destroy.</summary>
    sealed class Side
    {
        readonly object _host, _loader;
        readonly MethodInfo _parse, _instantiate, _destroy;

        Side(object host, object loader, MethodInfo parse, MethodInfo instantiate, MethodInfo destroy)
        {
            _host = host;
            _loader = loader;
            _parse = parse;
            _instantiate = instantiate;
            _destroy = destroy;
        }

        public static Side Of(Assembly engine, Assembly game, string content)
        {
            var optionsType = engine.GetType("Cutwater.Engine.HostOptions", true)!;
            var options = Activator.CreateInstance(optionsType)!;
            optionsType.GetProperty("ContentRoot")!.SetValue(options, content);
            optionsType.GetProperty("Log")!.SetValue(options, Activator.CreateInstance(engine.GetType("Cutwater.Engine.MemoryLog", true)!));
            var hostType = engine.GetType("Cutwater.Engine.Host", true)!;
            var host = Activator.CreateInstance(hostType, options)!;
            var loader = hostType.GetProperty("Templates")!.GetValue(host)!;
            var registry = loader.GetType().GetProperty("Registry")!.GetValue(loader)!;
            game.GetType("Cutwater.Game.GameTypes", true)!.GetMethod("Register")!.Invoke(null, [registry]);
            var templateType = engine.GetType("Cutwater.Engine.Template", true)!;
            var objectType = engine.GetType("Cutwater.Engine.SceneObject", true)!;
            return new Side(host, loader,
                loader.GetType().GetMethod("Parse", [typeof(string), typeof(string)])!,
                hostType.GetMethod("Instantiate", [templateType, objectType])!,
                hostType.GetMethod("DestroyImmediate", [objectType])!);
        }

        public void Load(string json, string file)
        {
            var t = _parse.Invoke(_loader, [json, file]);
            var o = _instantiate.Invoke(_host, [t, null]);
            _destroy.Invoke(_host, [o]);
        }
    }

    /// <summary>An earlier build's assemblies, resolved from its own folder; the framework is shared.</summary>
    sealed class BuildContext(string mainAssembly) : AssemblyLoadContext("before")
    {
        readonly AssemblyDependencyResolver _resolver = new(mainAssembly);

        protected override Assembly? Load(AssemblyName name) =>
            _resolver.ResolveAssemblyToPath(name) is string path ? LoadFromAssemblyPath(path) : null;

        protected override IntPtr LoadUnmanagedDll(string name) =>
            _resolver.ResolveUnmanagedDllToPath(name) is string path ? LoadUnmanagedDllFromPath(path) : IntPtr.Zero;
    }
}

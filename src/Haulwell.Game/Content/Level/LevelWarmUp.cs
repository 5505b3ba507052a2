using Haulwell.Game.Content.Art;
using Haulwell.Game.Content.World;

namespace Haulwell.Game.Content.Level;

/// <summary>
/// Makes what every level is built from (the generated textures and icons, the levels file, the map's layout and
/// its merged meshes, the sounds) on worker threads from the start of the program, so the first level does not wait for them: by the
/// time a player presses Play it is all there, and a start straight into a level builds it on several cores at
/// once. Everything made here sits in the same once-only caches the level build reads, which wait for a piece
/// still being made instead of making it twice.
/// </summary>
public static class LevelWarmUp
{
    static readonly Lock s_lock = new();
    static Task? s_all;
    static Task[] s_jobs = [];

    static bool s_drawn;
    static (IReadOnlyList<Engine.Mesh>, IReadOnlyList<Engine.Texture2D>)? s_drawables;

    /// <summary>
    /// The map's meshes and the level textures, once the warm-up has made them for a drawn game (empty before,
    /// and where nothing is drawn).
    /// </summary>
    public static (IReadOnlyList<Engine.Mesh> Meshes, IReadOnlyList<Engine.Texture2D> Textures) Drawables
    {
        get
        {
            if (s_drawables is { } made) return made;
            if (!s_drawn || Volatile.Read(ref s_all) is not { IsCompletedSuccessfully: true }) return ([], []);
            var textures = new List<Engine.Texture2D>();
            for (var e = 0; e < LevelMaterials.LookCount; e++)
                textures.AddRange([Textures.Ground(e), Textures.Road(e), Textures.Clif(e), Textures.Block(e), Textures.Tree1(e), Textures.Sky(e)]);
            textures.AddRange([Textures.Concrete, Textures.CorrugatedMetal, Textures.ParkingLine]);
            for (var i = 0; i < Textures.LiveryCount; i++) textures.Add(Textures.TrailerLivery(i));
            var drawables = (LevelWorldBuilder.Meshes(WorldLayout.Default), (IReadOnlyList<Engine.Texture2D>)textures);
            s_drawables = drawables;
            return drawables;
        }
    }

    /// <summary>Share of the work done, 0 to 1 (1 when it was never started: the level makes what it needs).</summary>
    public static float Progress
    {
        get
        {
            var jobs = Volatile.Read(ref s_jobs);
            if (jobs.Length == 0) return 1f;
            var done = 0;
            foreach (var j in jobs) if (j.IsCompleted) done++;
            return done / (float)jobs.Length;
        }
    }

    /// <summary>Starts the work once per process; later calls return the same task.</summary>
    /// <param name="drawn">False for a process that never draws: only the map's layout and solids and the levels
    /// file are made, none of the textures, icons, sounds or meshes.</param>
    public static Task Start(bool drawn = true)
    {
        lock (s_lock)
        {
            if (s_all != null) return s_all;
            s_drawn = drawn;
            var jobs = new List<Task>
            {
                // The map first: its layout and meshes are the longest single chain.
                Task.Run(() => LevelWorldBuilder.Prepare(WorldLayout.Default, meshes: drawn)),
                Task.Run(static () => { _ = LevelSceneBuilder.GameSetup(); }),
                // What the level's first frames make: the stations, trailers and vehicles (their models are cached),
                // the HUD's icons and the advert settings.
                Task.Run(static () =>
                {
                    var materials = LevelMaterials.Create(textured: false);
                    foreach (var t in StationTemplates.All(materials)) t.Build();
                    foreach (var t in StationTemplates.Trailers(materials)) t.Build();
                }),
                Task.Run(static () =>
                {
                    foreach (var t in Vehicles.VehicleTemplates.Trucks) t.Build();
                    Vehicles.VehicleTemplates.Forklift.Build();
                }),
                Task.Run(static () => { _ = LevelSceneBuilder.Art(); }),
                Task.Run(static () => { _ = Haulwell.Game.Menus.GameSettings.Current; }),
            };
            if (!drawn)
            {
                s_all = Task.WhenAll(jobs);
                Volatile.Write(ref s_jobs, [.. jobs]);
                return s_all;
            }
            // One job per texture: each is made on one thread, and they are independent.
            for (var e = 0; e < LevelMaterials.LookCount; e++)
            {
                var look = e;
                jobs.Add(Task.Run(() => Textures.Ground(look)));
                jobs.Add(Task.Run(() => Textures.Road(look)));
                jobs.Add(Task.Run(() => Textures.Clif(look)));
                jobs.Add(Task.Run(() => Textures.Block(look)));
                jobs.Add(Task.Run(() => { Textures.Tree1(look); Textures.Sky(look); }));
            }
            jobs.Add(Task.Run(static () => { _ = Textures.Concrete; _ = Textures.CorrugatedMetal; _ = Textures.ParkingLine; }));
            jobs.Add(Task.Run(static () => { for (var i = 0; i < Textures.LiveryCount; i++) Textures.TrailerLivery(i); }));
            jobs.Add(Task.Run(static () => { _ = Icons.All; }));
            jobs.Add(Task.Run(static () => { _ = Sounds.MenuMusic; }));
            jobs.Add(Task.Run(static () => { _ = Sounds.All; }));
            // Making all that leaves three times its size in garbage, and the collector would keep the memory it
            // grew to for the rest of the run: give it back now, while the menus (or the level's build) wait anyway.
            jobs.Add(Task.WhenAll(jobs).ContinueWith(static _ => GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true),
                TaskScheduler.Default));
            s_all = Task.WhenAll(jobs);
            Volatile.Write(ref s_jobs, [.. jobs]);
            return s_all;
        }
    }
}

// The engine's scene, content folder and caches are process-wide; tests that reset them must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

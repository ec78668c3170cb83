// Tests share the current scene and other engine statics, so they run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

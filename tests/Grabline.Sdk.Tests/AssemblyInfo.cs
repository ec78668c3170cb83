// The SDK keeps its hubs and clients in static state, reset between tests; tests take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

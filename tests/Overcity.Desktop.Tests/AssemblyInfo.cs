// Each test builds its own runtime, but Runtime.Current is shared by the thread; run tests of this assembly one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

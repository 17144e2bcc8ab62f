// Test classes run in parallel, one thread each: every test makes its own runtime, current on its own thread
// (Runtime.Current is thread-static). A class that shares process-wide state joins a collection that runs alone.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass)]

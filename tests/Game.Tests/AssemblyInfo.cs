// Game tests run side by side (each has its own world), on at most six threads: a few of them
// wait on real time (a rank server, the video decoder, worker threads) and miss their bounds when
// every core is busy with level runs. Six gave the same suite time as one thread per core, without
// those misses, on a loaded 15-core machine.
[assembly: CollectionBehavior(MaxParallelThreads = 6)]

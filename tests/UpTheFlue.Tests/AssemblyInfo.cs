// Test classes run side by side: each game's controllers are held per thread (a test runs on one thread),
// and each window or sound test starts a display and a sound server of its own.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = false)]

// The engine keeps process-wide state (clocks, scenes, the log), so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

// Tests share static state (the log, the preference store), so they run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

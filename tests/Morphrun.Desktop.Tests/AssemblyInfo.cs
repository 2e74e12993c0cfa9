// The log's sinks, standard error and the stored settings are process-wide, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

// The game keeps process-wide statics (level number, volumes), so its tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

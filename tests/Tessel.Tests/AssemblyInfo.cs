// The system keeps process-wide state (the toast queue, the platform services, kept object names), so its tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

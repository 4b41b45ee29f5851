// The platform services, the script's pose hook and the toast queue are process-wide, as the system keeps them, and
// many of these tests install the desktop's stand-ins or run the whole app in this process: they run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

// The managers' Instance is shared by every scene in the process: run one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

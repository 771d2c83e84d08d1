// One test at a time: tests start servers, processes and databases, and their timings stay readable that way.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

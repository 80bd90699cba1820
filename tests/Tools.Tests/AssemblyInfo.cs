// The servers and the processes these tests start are cheap but real; one test at a time keeps timings and ports quiet.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]

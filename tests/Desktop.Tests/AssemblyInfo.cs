// Every window test runs its own game process on its own virtual display, so the test classes run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = false)]

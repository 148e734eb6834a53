// Each game host owns its world, so test classes run side by side; the tests that start the desktop share one collection (DesktopProcess).
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass)]
[assembly: Haulvex.Tests.FailOnLoggedErrors]

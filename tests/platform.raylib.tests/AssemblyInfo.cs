// every test fails on an error logged during it, unless it says it expects it
[assembly: FailOnErrorLog]

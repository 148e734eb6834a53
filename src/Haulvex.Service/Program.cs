using Haulvex.Service;

var app = ServiceApp.Create(args);
app.Run();

/// <summary>Entry point type, visible to the tests that host the service.</summary>
public partial class Program;

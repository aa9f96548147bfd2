// The game server is built in its own change; until then this host answers nothing.
var app = WebApplication.CreateBuilder(args).Build();
app.Run();

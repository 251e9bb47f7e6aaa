/*
 * Runs an admin command when the first argument is "admin", otherwise the server.
 */
using Torqlane.Server;
using Torqlane.Server.Admin;

if (args.Length > 0 && args[0] == "admin")
    return AdminCommand.Run(args[1..], Console.Out, Console.Error);

var app = ServerApp.Build(args);
await app.RunAsync();
return 0;

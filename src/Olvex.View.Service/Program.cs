/*
 * Defines the command line and runs the chosen command. Without a subcommand the root action
 * starts the service; the subcommands add a user, reset the demo data, export QR codes or copy the
 * database. Each action loads its settings and does its work inside a StartFailure delegate, so an
 * error in loading takes the same route as one in the command.
 */
using System.CommandLine;
using Olvex.View.Service.Cli;

// Recursive makes the option valid after a subcommand as well, as in "qr --data folder"; each
// action below reads it.
var dataOption = new Option<string?>("--data") { Description = "Data directory (database, certificate, images).", Recursive = true };
var databaseOption = new Option<string?>("--database")
{
    Description = "Database connection string: empty for SQLite in the data directory, or a PostgreSQL connection string.",
    Recursive = true,
};
// Belongs to the root command alone, since the subcommands do not listen; they pass null for the
// addresses to SettingsLoader.
var urlsOption = new Option<string?>("--urls") { Description = "HTTPS addresses to listen on, separated by ';'." };
var printQrOption = new Option<bool>("--print-qr") { Description = "Print the QR codes' deep links at start." };

var root = new RootCommand("Olvex View reference service.") { dataOption, databaseOption, urlsOption, printQrOption };
// The token comes from the invocation and is passed on to ServeCommand, so cancelling the command
// reaches the running service.
root.SetAction((result, cancellation) => StartFailure.RunAsync(() => ServeCommand.RunAsync(
    SettingsLoader.Load(result.GetValue(dataOption), result.GetValue(urlsOption), result.GetValue(databaseOption)), result.GetValue(printQrOption), cancellation)));

var emailOption = new Option<string>("--email") { Description = "E-mail address of the new user.", Required = true };
var nameOption = new Option<string>("--name") { Description = "Display name of the new user.", Required = true };
var organisationOption = new Option<long>("--organisation") { Description = "Organisation id (1 is the demo organisation).", DefaultValueFactory = _ => 1 };
var addUser = new Command("add-user", "Add a user; the password is read from standard input.") { emailOption, nameOption, organisationOption };
// The null-forgiving marks rest on Required: the parser rejects a command line lacking the e-mail
// or name before this action runs.
addUser.SetAction(result => StartFailure.Run(() => AddUserCommand.Run(SettingsLoader.Load(result.GetValue(dataOption), null, result.GetValue(databaseOption)),
    result.GetValue(emailOption)!, result.GetValue(nameOption)!, result.GetValue(organisationOption))));
root.Subcommands.Add(addUser);

var resetDemo = new Command("reset-demo", "Remove the demo content, accounts and sessions; the next start seeds them again.");
resetDemo.SetAction(result => StartFailure.Run(() =>
{
    // Also deletes the generated images. The message below is printed only if this call returns
    // without throwing.
    Olvex.View.Service.ReferenceService.ResetDemo(SettingsLoader.Load(result.GetValue(dataOption), null, result.GetValue(databaseOption)));
    Console.WriteLine("Demo data removed; it is seeded again at the next start.");
    return 0;
}));
root.Subcommands.Add(resetDemo);

var outOption = new Option<string?>("--out") { Description = "Folder to write one PNG per QR code into." };
var qr = new Command("qr", "Print the QR codes' deep links and write them as PNG files.") { outOption };
qr.SetAction(result => StartFailure.Run(() => QrCommand.Run(
    SettingsLoader.Load(result.GetValue(dataOption), null, result.GetValue(databaseOption)), result.GetValue(outOption))));
root.Subcommands.Add(qr);

// Positional and without a default, so the parser insists on it. It names the destination, while
// --data and --database still select the source.
var targetArgument = new Argument<string>("target")
{
    Description = "The database to copy into: a PostgreSQL connection string, or the path of a new SQLite file.",
};
var migrateTo = new Command("migrate-to", "Copy users, sessions, content and QR codes into another, empty database.") { targetArgument };
migrateTo.SetAction(result => StartFailure.Run(() => MigrateCommand.Run(
    SettingsLoader.Load(result.GetValue(dataOption), null, result.GetValue(databaseOption)), result.GetValue(targetArgument)!)));
root.Subcommands.Add(migrateTo);

// The result of the chosen action becomes the exit code of the process.
return await root.Parse(args).InvokeAsync();

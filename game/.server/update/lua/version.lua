-- The next version of the scripts, offered by the local server as an update.
return { version = "1.1", banner = "Updated scripts are running" }

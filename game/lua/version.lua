-- The scripts' own version; an update replaces this file with the next one.
return { version = "1.0", banner = "" }

-- Default data tables; a region's data variant may replace chunks of the same name.
return {}
